/*
 * Runs the hall in simulated time and checks when the spawner opens, how many visitors it sends
 * and how a visitor's look is drawn. HallFixture builds the hall, and its extra callback adds dish
 * sources or changes the scene before the first frame. A source counts only once the host has
 * stepped, so tests step once before reading IsSpawnActive. After that they advance time past the
 * spawner's 5 s delay and read the counts from the spawner or the visitor registry.
 */
namespace Larkmoor.Tests.Service;

public class SpawnerTests
{
    [Fact]
    public void Only_a_source_of_an_orderable_dish_opens_the_hall_and_later_ones_change_nothing()
    {
        using var fx = new HallFixture().Build(extra: f => HallFixture.Source(ItemType.DoughBall, HallFixture.Room));
        fx.Host.Step();
        Assert.False(fx.Spawner.IsSpawnActive);
        // Six seconds outlast the 5 s spawn delay, so a hall wrongly opened by the dough ball
        // would show a visitor here.
        fx.Host.StepSeconds(6);
        Assert.Equal(0, fx.Visitors.VisitorsCount);

        // The source's room is not compared: a coffee source of another room opens it.
        HallFixture.Source(ItemType.Coffee, HallFixture.Room + 3);
        fx.Host.Step();
        Assert.True(fx.Spawner.IsSpawnActive);
        float opened = fx.Host.GameTime;
        // This source starts one frame after the opening. The arrival is still measured from the
        // coffee source, so the tea must not restart the delay.
        HallFixture.Source(ItemType.Tea, HallFixture.Room);
        fx.Host.Step();
        fx.StepUntil(() => fx.Visitors.VisitorsCount == 1, 6, "one visitor");
        // Time is only read at frame ends, so a 5 s delay can show up to one frame late; 1e-4
        // absorbs float rounding.
        Assert.InRange(fx.Host.GameTime - opened, 5f - 1e-4f, 5f + HeadlessHost.FrameTime + 1e-4f);
        fx.Host.StepSeconds(8);
        Assert.Equal(1, fx.Visitors.VisitorsCount); // one routine only, one table
    }

    [Fact]
    public void A_spawner_enabled_after_the_sources_started_stays_closed_until_another_starts()
    {
        using var fx = new HallFixture().Build(extra: f =>
        {
            HallFixture.Source(ItemType.Coffee, HallFixture.Room);
            // The spawner is switched off before the source's first frame, so it misses that
            // announcement, and enabling it later does not replay it.
            f.Spawner.GameObject.SetActive(false);
        });
        fx.Host.Step();
        fx.Spawner.GameObject.SetActive(true);
        fx.Host.StepSeconds(7);
        Assert.False(fx.Spawner.IsSpawnActive);
        Assert.Equal(0, fx.Visitors.VisitorsCount);
        HallFixture.Source(ItemType.Coffee, HallFixture.Room);
        fx.Host.Step();
        Assert.True(fx.Spawner.IsSpawnActive);
    }

    [Fact]
    public void Without_tables_only_the_extra_visitors_come_and_wait()
    {
        using var fx = new HallFixture().Build(tables: 0, extraVisitors: 2, spawnRadius: 1.5f, extra: f => HallFixture.Source(ItemType.Coffee, HallFixture.Room));
        fx.Host.Step();
        // Each spawn: 5 s pause, no vacant table, 10 s more.
        fx.Host.StepSeconds(15.1f);
        Assert.Equal(1, fx.Visitors.VisitorsCount);
        // Each cycle lasts 15 s, so the second visitor comes at about 30 s; the 0.1 s added above
        // keeps the checks clear of the frame edge.
        fx.Host.StepSeconds(15f);
        Assert.Equal(2, fx.Visitors.VisitorsCount);
        // Twenty seconds cover a whole third cycle, which sends nobody because both extra visitors
        // are already there.
        fx.Host.StepSeconds(20f);
        Assert.Equal(2, fx.Visitors.VisitorsCount);
        foreach (var v in fx.LiveVisitors())
        {
            Assert.Equal(VisitorState.WaitingTable, v.State);
            var p = v.Transform.Position;
            // A visitor's goal lies up to 1.5 from the gather point and it stops with up to 0.26
            // of its path left, so the two add up. Height is left out.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(HallFixture.GatherAt.X, HallFixture.GatherAt.Z)) <= 1.5f + 0.26f);
        }
        // Room and state must both match, and of two matches the earlier visitor is returned.
        Assert.Same(fx.LiveVisitors()[0], fx.Visitors.FindVisitor(HallFixture.Room, VisitorState.WaitingTable));
        Assert.Null(fx.Visitors.FindVisitor(HallFixture.Room + 1, VisitorState.WaitingTable));
        Assert.Null(fx.Visitors.FindVisitor(HallFixture.Room, VisitorState.Eating));
    }

    [Fact]
    public void Seated_visitors_of_another_room_do_not_change_the_count()
    {
        using var fx = new HallFixture().Build(extra: f =>
        {
            HallFixture.Source(ItemType.Coffee, HallFixture.Room);
            f.TableList.Add(f.Table("Other", new Vector3(3, 0, -2), HallFixture.Room + 1));
        });
        fx.Host.Step();
        fx.StepUntil(() => fx.Spawner.VisitorsCount == 1, 6, "first visitor");
        var other = Component.Spawn(fx.VisitorTemplate, new Vector3(3, 0, -4), Quaternion.Identity);
        other.Init(HallFixture.Room + 1);
        // The hall's own visitor is still on its way and counted. It leaves the count when it
        // sits, so the comparison below needs the other visitor to sit first.
        int before = fx.Spawner.VisitorsCount;
        fx.TableList[1].AddVisitor(other);
        // The other-room visitor's OnSit is heard (the table of room 2 seats it) but not counted.
        // The other room's visitor walks to its table and sits (announcing it like every visitor).
        other.State = VisitorState.WalkingToTable;
        // Setting the state by hand skips the gather walk, so the path to the table has to be
        // given by hand too.
        other._navAgent.SetDestination(fx.TableList[1].VisitorDestinationPoint.Position);
        fx.StepUntil(() => other.State == VisitorState.Reading, 5, "other sits");
        Assert.Equal(before, fx.Spawner.VisitorsCount);
    }

    [Fact]
    public void Visitor_looks_are_drawn_from_the_templates_and_materials()
    {
        using var fx = new HallFixture(seed: 3).Build(spawner: false);
        var bodies = new[] { new Material("red", ColorF.Hex(0xFF0000)), new Material("blue", ColorF.Hex(0x0000FF)) };
        var faces = new[] { new Material("light", ColorF.Hex(0xF0D0B0)), new Material("dark", ColorF.Hex(0x6B4A3A)) };
        var template = new GameObject("Look");
        var body = new GameObject("Body", template.Transform).AddComponent<MeshRenderer>();
        var face = new GameObject("Face", template.Transform).AddComponent<MeshRenderer>();
        var skin = template.AddComponent<RandomSkinSelector>();
        skin._bodyRenderer = body; skin._faceRenderer = face;
        skin._bodyMaterials = bodies; skin._faceMaterials = faces;
        template.MakeTemplate();
        Assert.Null(body.Material); // templates stay as authored

        var seen = new HashSet<(string, string)>();
        // Two bodies and two faces give 4 pairs. With even, independent draws, 40 copies miss some
        // pair with a chance of about 4 * 0.75^40, or 1 in 25,000.
        for (int i = 0; i < 40; i++)
        {
            var copy = Component.Spawn(skin);
            var b = copy._bodyRenderer.Material; var f = copy._faceRenderer.Material;
            Assert.Contains(b, bodies);
            Assert.Contains(f, faces);
            Assert.Equal(b.Color, copy._bodyRenderer.Color);
            seen.Add((b.Name, f.Name));
        }
        Assert.Equal(4, seen.Count);

        // Without materials to choose from a renderer keeps its look.
        skin._faceMaterials = Array.Empty<Material>();
        var plain = Component.Spawn(skin);
        Assert.Null(plain._faceRenderer.Material);
        Assert.NotNull(plain._bodyRenderer.Material);
    }
}
