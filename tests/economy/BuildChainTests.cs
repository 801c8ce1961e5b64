/*
 * Plays purchase chains through in a headless engine and checks which build areas are switched on
 * after each purchase. Each test wires a controller by hand in the BuyFixture callback, so areas,
 * camera and pointer exist before the fixture's first step. Buying means standing the player on an
 * area and stepping until that area is no longer alive; the asserts then read ActiveSelf and the
 * camera's Follow. Two tests start from a preference store that holds bought areas, so their
 * chains advance without any purchase by the player.
 */
namespace Larkmoor.Tests.Economy;

public class BuildChainTests
{
    /// <summary>
    /// An area that is no longer alive counts as bought, so the area must already be active and the
    /// wallet able to cover its price. Otherwise StepUntil gives up at its limit of 60 * 8 = 480
    /// and the message names the area.
    /// </summary>
    private static void Buy(BuyFixture f, BuildArea area)
    {
        f.StandAt(area.Transform.Position);
        Assert.True(f.Host.StepUntil(() => !area.Alive(), 60 * 8), $"{area.Name} was not bought");
        f.WalkAway();
    }

    [Fact]
    public void Waiting_building_areas_unlock_in_pairs_in_order()
    {
        var areas = new List<BuildArea>();
        BuildController controller = null;
        using var f = new BuyFixture(initialMoney: 10000, extra: _ =>
        {
            for (int i = 0; i < 6; i++) areas.Add(BuildAreaTests.MakeArea($"B{i}", new Vector3(i * 4, 0, 5), 10, active: i < 2));
            controller = new GameObject("Build").AddComponent<BuildController>();
            // These lists must agree with the active flags passed to MakeArea: B0 and B1 are on,
            // while B2 to B5 wait in the order in which they are to open.
            controller._buildingsActive = new List<BuildArea> { areas[0], areas[1] };
            controller._buildingsInactive = new List<BuildArea> { areas[2], areas[3], areas[4], areas[5] };
        });
        Buy(f, areas[0]);
        // Half of the open pair is still unbought, so the next pair has to stay closed.
        Assert.False(areas[2].GameObject.ActiveSelf);
        Buy(f, areas[1]);
        Assert.True(areas[2].GameObject.ActiveSelf && areas[3].GameObject.ActiveSelf);
        Assert.False(areas[4].GameObject.ActiveSelf);
        // The second pair is bought in reverse, B3 before B2, to show that the unlock depends on
        // both being gone and not on which one goes last.
        Buy(f, areas[3]);
        Buy(f, areas[2]);
        Assert.True(areas[4].GameObject.ActiveSelf && areas[5].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_building_chain_shows_each_next_area_with_the_camera_and_the_pointer()
    {
        var areas = new List<BuildArea>();
        VirtualCamera vc = null; Transform pointer = null;
        using var f = new BuyFixture(initialMoney: 10000, extra: _ =>
        {
            for (int i = 0; i < 3; i++) areas.Add(BuildAreaTests.MakeArea($"B{i}", new Vector3(i * 5, 0, 6), 10, active: false));
            vc = new GameObject("VC").AddComponent<VirtualCamera>();
            vc.GameObject.SetActive(false);
            pointer = new GameObject("Pointer").Transform;
            // The height of 2.5 is the pointer's own. When B0 at (0, 0, 6) is shown, the pointer
            // takes X and Z from the area and keeps this Y, which gives the (0, 2.5, 6) asserted
            // below.
            pointer.Position = new Vector3(0, 2.5f, 0);
            pointer.GameObject.SetActive(false);
            var c = new GameObject("Chain").AddComponent<BuildingsBuildAreaController>();
            // The controller gets its own copy of the list, so the indexes used by the asserts
            // stay valid whatever the controller does to its list.
            c._vc = vc; c._pointer = pointer; c._buildingBuildAreas = new List<BuildArea>(areas);
        });
        f.Host.Step();
        Assert.True(areas[0].GameObject.ActiveSelf);
        // The two waits bracket the start of the show: at 2.9 s the camera is still off, at 3.1 s
        // it is on. Checking either side of 3 s avoids depending on the exact frame.
        f.Host.StepSeconds(2.9f);
        Assert.False(vc.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.True(vc.GameObject.ActiveSelf);
        Assert.Same(areas[0].Transform, vc.Follow);
        Assert.True(pointer.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 2.5f, 6), pointer.Position);
        // The show began at most 0.2 s ago, so after this wait it is at most about 3.3 s old and
        // must have ended by itself.
        f.Host.StepSeconds(3.1f);
        Assert.False(vc.GameObject.ActiveSelf);
        Assert.False(pointer.GameObject.ActiveSelf);

        Buy(f, areas[0]);
        Assert.True(areas[1].GameObject.ActiveSelf);
        f.Host.StepSeconds(3.1f);
        Assert.Same(areas[1].Transform, vc.Follow);
        // Bought while it is being shown: the pointer leaves it at once, the next one is shown later.
        Assert.True(pointer.GameObject.ActiveSelf);
        // Buy is not used here, because its WalkAway would step more frames before the pointer
        // could be checked right after the purchase.
        f.StandAt(areas[1].Transform.Position);
        Assert.True(f.Host.StepUntil(() => !areas[1].Alive(), 60 * 8));
        Assert.False(pointer.GameObject.ActiveSelf);
        f.WalkAway();
        Assert.False(vc.GameObject.ActiveSelf);
        f.Host.StepSeconds(3.1f);
        Assert.Same(areas[2].Transform, vc.Follow);
        Assert.True(vc.GameObject.ActiveSelf);
        // buying the last one switches the camera and the pointer off at once
        f.StandAt(areas[2].Transform.Position);
        Assert.True(f.Host.StepUntil(() => !areas[2].Alive(), 60 * 8));
        Assert.False(vc.GameObject.ActiveSelf);
        Assert.False(pointer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_a_table_area_while_a_building_is_shown_ends_the_camera_move()
    {
        BuildArea building = null, table = null, nextTable = null;
        VirtualCamera vc = null; Transform pointer = null;
        using var f = new BuyFixture(initialMoney: 10000, extra: _ =>
        {
            building = BuildAreaTests.MakeArea("Building", new Vector3(8, 0, 8), 10, active: false);
            table = BuildAreaTests.MakeArea("Table", new Vector3(-4, 0, 4), 10);
            nextTable = BuildAreaTests.MakeArea("Table2", new Vector3(-8, 0, 4), 10, active: false);
            vc = new GameObject("VC").AddComponent<VirtualCamera>();
            vc.GameObject.SetActive(false);
            pointer = new GameObject("Pointer").Transform;
            var c = new GameObject("Chain").AddComponent<BuildingsBuildAreaController>();
            c._vc = vc; c._pointer = pointer; c._buildingBuildAreas = new List<BuildArea> { building };
            var t = new GameObject("Tables").AddComponent<TablesBuildAreaController>();
            t._tableBuildAreas = new List<BuildArea> { table, nextTable };
        });
        // The building's show starts about 3 s after its area opens, so 3.2 s lands inside it.
        f.Host.StepSeconds(3.2f);
        Assert.True(vc.GameObject.ActiveSelf);
        // The table is not in the building chain's list, yet buying it has to end that chain's
        // show. The table chain must still do its own work and open Table2.
        f.StandAt(table.Transform.Position);
        Assert.True(f.Host.StepUntil(() => !table.Alive(), 60 * 8));
        Assert.False(vc.GameObject.ActiveSelf);
        Assert.False(pointer.GameObject.ActiveSelf);
        Assert.True(nextTable.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_saved_chain_rebuilds_itself_one_area_per_frame()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("BuildAreaB0-id", "{\"money\":0,\"isBought\":true}");
        store.SetString("BuildAreaB1-id", "{\"money\":0,\"isBought\":true}");
        // A partly paid area: money is the price still to be paid. 35 differs from the 50 given to
        // MakeArea below, so the later check on CurrentPrice can only pass if the saved value was
        // read.
        store.SetString("BuildAreaB2-id", "{\"money\":35,\"isBought\":false}");
        var areas = new List<BuildArea>();
        using var f = new BuyFixture(store, extra: _ =>
        {
            for (int i = 0; i < 4; i++) areas.Add(BuildAreaTests.MakeArea($"B{i}", new Vector3(i * 5, 0, 6), 50, active: false));
            var c = new GameObject("Chain").AddComponent<BuildingsBuildAreaController>();
            c._buildingBuildAreas = new List<BuildArea>(areas);
        });
        // The fixture has already run one step. Four more leave time for B0 and B1 to be passed,
        // one a frame, and for B2 to open.
        f.Host.Step(4);
        Assert.False(areas[0].Alive());
        Assert.False(areas[1].Alive());
        Assert.True(areas[2].GameObject.ActiveSelf);
        Assert.Equal(35, areas[2].CurrentPrice);
        // B2 is not bought, so the chain has to stop there and leave B3 closed.
        Assert.False(areas[3].GameObject.ActiveSelf);
        // The objects that were bought must exist although the areas that sold them are gone.
        Assert.NotNull(f.Host.Find("B0-object"));
        Assert.NotNull(f.Host.Find("B1-object"));
    }
}

/// <summary>
/// Covers two chains meeting at load: the table's restored purchase is announced while the building
/// chain is just starting, and the first building area must still open.
/// </summary>
public class BuildChainRestoreTests
{
    [Fact]
    public void A_table_restored_as_bought_at_load_does_not_keep_the_first_building_area_switched_off()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("BuildAreaTable-id", "{\"money\":0,\"isBought\":true}");
        BuildArea building = null;
        using var f = new BuyFixture(store, extra: _ =>
        {
            // Created inactive, so the final check passes only if the chain itself switches the
            // area on.
            building = BuildAreaTests.MakeArea("Building", new Vector3(8, 0, 8), 10, active: false);
            var c = new GameObject("Chain").AddComponent<BuildingsBuildAreaController>();
            c._buildingBuildAreas = new List<BuildArea> { building };
            // Created after the chain, so its restore is announced after the chain's first frame began.
            var table = BuildAreaTests.MakeArea("Table", new Vector3(-4, 0, 4), 10);
            new GameObject("Tables").AddComponent<TablesBuildAreaController>()._tableBuildAreas = new List<BuildArea> { table };
        });
        f.Host.Step(2);
        Assert.True(building.GameObject.ActiveSelf);
        // Nothing is saved for this area, so it opens at its full price of 10.
        Assert.Equal(10, building.CurrentPrice);
    }
}
