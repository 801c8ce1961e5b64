using Larkmoor.Content;

namespace Larkmoor.Tests.Production;

/// <summary>The level 1 kitchen worked end to end by the real player, in a small fixture scene.</summary>
public class Level1KitchenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private PlayerRig _rig;
    private Level1Kitchen.Parts _k;
    public void Dispose() => _host.Dispose();

    public Level1KitchenTests()
    {
        _host.Build(e =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            _rig = PlayerPrefab.Create(e, new Vector3(0, 0, -4));
            Level1Kitchen.Build(e);
        });
        _k = Level1Kitchen.Built;
        _host.Step();
    }

    private PlayerCarrier Carrier => _rig.Carrier;

    /// <summary>Puts the player in the middle of a station's floor area, then a short step and a stop.</summary>
    private void StandIn(Component areaComponent)
    {
        _host.Steer(new Vector2(0, 1));
        _host.Step();
        _rig.Player.Transform.Position = areaComponent.Transform.Position;
        _host.Step(2);
        _host.Steer(Vector2.Zero);
        _host.Step();
    }

    private int Count(ItemType kind) => Carrier.Items.Count(i => i.Type == kind);

    [Fact]
    public void The_player_is_equipped_and_the_room_offers_tea_coffee_and_pizza()
    {
        Assert.NotNull(_rig.Player.GetComponent<PlayerResourcePicker>());
        Assert.NotNull(_rig.Player.GetComponent<PlayerResourcePutter>());
        var kinds = _k.Rooms.GetActiveItemTypes(Level1Kitchen.Room);
        Assert.Contains(ItemType.Tea, kinds);
        Assert.Contains(ItemType.Coffee, kinds);
        Assert.Contains(ItemType.Pizza, kinds);
        Assert.Equal(3, kinds.Count); // the dough balls are no dish
    }

    [Fact]
    public void Dough_goes_into_the_oven_comes_out_as_pizza_and_the_trash_can_empties_the_stack()
    {
        StandIn(_k.Dough);
        // Each ball lands on the dispenser's tray half a second after it is made, then is handed over.
        _host.StepSeconds(Level1Kitchen.DoughTime * 3 + 0.9f);
        Assert.Equal(3, Count(ItemType.DoughBall));

        StandIn(_k.OvenIntake);
        _host.StepSeconds(1f);
        Assert.Equal(0, Count(ItemType.DoughBall));
        Assert.True(_k.OvenInput.ItemsCount + (_k.Oven.IsProducing ? 1 : 0) >= 1);

        // Three bakes of 3 s each, one after another.
        _host.StepSeconds(Level1Kitchen.BakeTime * 3 + 1.5f);
        Assert.Equal(3, _k.OvenOutput.ItemsCount);
        Assert.Equal(0, _k.OvenInput.ItemsCount);

        StandIn(_k.OvenHandOver);
        _host.StepSeconds(Level1Kitchen.PizzaHandOverTime + 0.1f);
        Assert.Equal(1, Count(ItemType.Pizza));
        Assert.True(_k.OvenHandOver.GetComponent<AcviteArea>()._areaRenderer.Color.A > 0.3f);

        StandIn(_k.Trash);
        _host.StepSeconds(Level1Kitchen.TrashTime + 0.1f);
        Assert.Equal(0, Carrier.ItemsCount);
    }

    [Fact]
    public void The_coffee_dispenser_makes_cups_onto_its_tray_and_hands_them_out_up_to_the_carry_limit()
    {
        StandIn(_k.Coffee);
        // The first cup is made and lands on the tray (half a second's flight), then is handed over with the bar filling.
        _host.StepSeconds(Level1Kitchen.CoffeeTime + 0.6f);
        Assert.True(_k.Coffee._pickTimer._progressUI.IsShown);
        _host.StepSeconds(StationKit.DispenserHandOverTime + 0.2f);
        Assert.Equal(1, Count(ItemType.Coffee));
        // Standing on: one more cup per run of the machine, up to the carry limit and no further.
        _host.StepSeconds(Level1Kitchen.CoffeeTime * (Carrier.MaxItemsCount + 3));
        Assert.Equal(Carrier.MaxItemsCount, Count(ItemType.Coffee));
        Assert.Equal(Carrier.MaxItemsCount, Carrier.ItemsCount);
    }
}

/// <summary>The kitchen inside the real level scene, with the hall and everything else around it.</summary>
public class Level1SceneKitchenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void In_the_level_the_registry_is_the_kitchens_and_a_standing_player_is_served_coffee()
    {
        Catalog.RegisterAll();
        _host.Load(LevelsManager.SCENE_LEVEL_01);
        var k = Level1Kitchen.Built;
        _host.Step();
        Assert.Same(k.Rooms, RoomsController.Instance);
        // Coffee is offered from the start; tea and pizza once their stations are bought.
        Assert.Equal(new[] { ItemType.Coffee }, k.Rooms.GetActiveItemTypes(Level1Kitchen.Room));

        var player = _host.Find("Player");
        var carrier = player.GetComponent<PlayerCarrier>();
        _host.Steer(new Vector2(0, 1));
        _host.Step();
        player.Transform.Position = k.Coffee.Transform.Position;
        _host.Step(2);
        _host.Steer(Vector2.Zero);
        // The machine's first cup lands on its tray (half a second's flight), then is handed over.
        _host.StepSeconds(Level1Kitchen.CoffeeTime + 0.5f + StationKit.DispenserHandOverTime + 0.3f);
        Assert.Contains(carrier.Items, i => i.Type == ItemType.Coffee);
    }
}
