/*
 * Plays through the sandbox scene's rack, delivery point, grill and two-input oven with the player
 * that scene creates. The constructor registers the catalog before loading the scene, then takes
 * the built stations from SandboxStations.Built. Tests put items in the player's hands with Give,
 * walk to a station with StandIn, let game time run and compare item counts.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Production;

/// <summary>The station examples of the sandbox, worked by the sandbox's player.</summary>
public class SandboxStationsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SandboxStations.Parts _s;
    public void Dispose() => _host.Dispose();

    public SandboxStationsTests()
    {
        Catalog.RegisterAll();
        _host.Load(Catalog.SandboxScene);
        _s = SandboxStations.Built;
        _host.Step();
    }

    private PlayerCarrier Carrier => SandboxScene.Rig.Carrier;

    /// <summary>
    /// Teleports the player while the stick is pushed, so the area is entered on the move. The two
    /// frames before the release let the entry register, and the stop then happens inside the area,
    /// which is what starts the exchange.
    /// </summary>
    private void StandIn(Component area)
    {
        _host.Steer(new Vector2(0, 1));
        _host.Step();
        SandboxScene.Rig.Player.Transform.Position = area.Transform.Position;
        _host.Step(2);
        _host.Steer(Vector2.Zero);
        _host.Step();
    }

    /// <summary>
    /// Picks up n copies spawned from the scene's template of that kind, then lets 0.6 s pass once
    /// for the whole batch.
    /// </summary>
    private void Give(ItemType kind, int n)
    {
        for (int i = 0; i < n; i++) Carrier.PickItem(Component.Spawn(SandboxScene.Templates[kind]));
        _host.StepSeconds(0.6f);
    }

    [Fact]
    public void The_rack_fills_from_its_spawner_and_tortillas_are_delivered_one_per_entry()
    {
        _host.StepSeconds(3.7f);
        Assert.Equal(2, _s.Rack.ItemsCount);
        StandIn(_s.RackHandOut);
        _host.StepSeconds(1.1f);
        Assert.Equal(2, Carrier.Items.Count(i => i.Type == ItemType.Tortilla));
        var label = _s.Delivery._progressCounterUI._counterText;
        Assert.Equal("5", label.Text);
        StandIn(_s.Delivery);
        // One tortilla is delivered within StandIn itself, taking the label from 5 to 4; the
        // second stays in the player's hands.
        Assert.Equal("4", label.Text);
        Assert.Equal(1, Carrier.ItemsCount);
    }

    [Fact]
    public void The_grill_takes_soy_at_its_cooldown_and_hands_back_steaks()
    {
        Give(ItemType.SoyBrick, 2);
        // The tea is there to be refused: after both soy bricks are taken it is the one item left,
        // and the intake goes inactive although the player still carries something.
        Give(ItemType.Tea, 1);
        StandIn(_s.GrillIntake);
        _host.StepSeconds(1.0f);
        Assert.Equal(1, Carrier.ItemsCount);
        Assert.False(_s.GrillIntake.IsActive);
        _host.StepSeconds(5f);
        StandIn(_s.GrillHandOut);
        _host.StepSeconds(1.1f);
        Assert.Equal(2, Carrier.Items.Count(i => i.Type == ItemType.MeatSteak));
    }

    [Fact]
    public void The_two_input_oven_bakes_once_both_inputs_are_in()
    {
        Give(ItemType.DoughBall, 1);
        Give(ItemType.Salami, 1);
        var doughArea = _s.MultiOven._sourceStorages[0];
        var areas = _host.Engine.FindAll<ResourcePickerFromPlayer>().ToList();
        // Each input area is found by the storage it feeds, as both are the same component type.
        StandIn(areas.First(a => a._storage == doughArea));
        _host.StepSeconds(1f);
        Assert.Equal(1, Carrier.ItemsCount);
        _host.StepSeconds(1f);
        Assert.False(_s.MultiOven.IsProducing);
        StandIn(areas.First(a => a._storage == _s.MultiOven._sourceStorages[1]));
        _host.StepSeconds(1f);
        Assert.True(_s.MultiOven.IsProducing);
        _host.StepSeconds(2.5f + 0.6f); // baking, then the flight onto the tray
        Assert.Equal(1, _s.MultiOven._outputStorage.ItemsCount);
    }
}
