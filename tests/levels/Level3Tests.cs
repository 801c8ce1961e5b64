/*
 * Plays one level in a headless host and checks which rooms take orders, how slices and dough
 * become a pizza, what buying room 2 changes, and that the purchase survives a reload. The
 * constructor registers the catalog, loads the scene and looks up the player, so the static Built
 * objects and controller instances read by the tests come from that load. Tests place the player
 * by setting its position, mostly through StandIn, then advance the host and assert on the scene.
 * xUnit builds a new instance per test, which gives each one its own host and store.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Levels;

/// <summary>Level 3, the pizzeria of two rooms, loaded as a whole and played with the real player.</summary>
public class Level3Tests : IDisposable
{
    /// <summary>
    /// Handed to the host and kept for the whole test, so a second Load on that host meets the same
    /// stored values.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Looked up once, after the first load. A test that loads the scene again must find the player
    /// anew before it uses this field, _carrier or StandIn.
    /// </summary>
    private GameObject _player;
    private PlayerCarrier _carrier;

    public Level3Tests()
    {
        // The catalog is registered before the load, and one step runs before the player is looked
        // up.
        Catalog.RegisterAll();
        _host = new HeadlessHost(store: _store);
        _host.Load(LevelsManager.SCENE_LEVEL_03);
        _host.Step();
        _player = _host.Find("Player");
        _carrier = _player.GetComponent<PlayerCarrier>();
    }

    public void Dispose() => _host.Dispose();

    private int Count(ItemType kind) => _carrier.Items.Count(i => i.Type == kind);

    /// <summary>Puts the player in the middle of a floor area, then a short step and a stop.</summary>
    private void StandIn(Component area)
    {
        // Steering is held across the jump and released afterwards, so the player arrives in the
        // area while moving and is then at rest for whatever the caller waits for.
        _host.Steer(new Vector2(0, 1));
        _host.Step();
        _player.Transform.Position = area.Transform.Position;
        _host.Step(2);
        _host.Steer(Vector2.Zero);
        _host.Step();
    }

    [Fact]
    public void The_level_meets_the_scene_contract_and_only_room_1_orders_at_first()
    {
        Assert.Equal(GameManager.TAG_PLAYER, _player.Tag);
        Assert.NotNull(_host.Find("CafeModel"));
        Assert.Equal(Level3Build.InitialMoney, MoneyController.Instance.Amount);
        // Assert.Same compares references: the global instances must be the very objects this
        // level built, not leftovers of another scene.
        Assert.Same(Level3Kitchen.Built.Rooms, RoomsController.Instance);
        Assert.Same(Level3Hall.Built.OrdersController, OrdersController.Instance);
        Assert.Same(Level3Hall.Built.Tables, TablesControllerNoMarker.Instance);
        Assert.NotNull(_player.GetComponent<PlayerChopping>());
        Assert.NotNull(_player.GetComponent<PlayerGrindPicker>());
        Assert.NotNull(_player.GetComponent<PlayerResourcePutter>());

        var rooms = RoomsController.Instance;
        Assert.Contains(ItemType.PizzaSalami, rooms.GetActiveItemTypes(Level3Kitchen.Room1));
        Assert.DoesNotContain(ItemType.PizzaMozzarella, rooms.GetActiveItemTypes(Level3Kitchen.Room1));
        Assert.Empty(rooms.GetActiveItemTypes(Level3Kitchen.Room2));
        // Room 2 is out of play until bought: no door, no oven, no boards of its own.
        Assert.Null(_host.Find("Room 2 Door"));
        Assert.Null(_host.Find("Mozzarella Oven"));
        Assert.Null(_host.Find("Cheese Chopping Zone"));
        Assert.NotNull(_host.Find("Salami Chopping Zone"));
        // The player starts on open floor, not in the dividing wall.
        Assert.True(_host.Engine.Navigation.IsWalkable(_player.Transform.Position));
    }

    [Fact]
    public void Visitors_of_room_1_come_in_by_its_door_and_order_only_what_room_1_makes()
    {
        var table = Level3Hall.Built.Room1FirstTable;
        // The limit is 60 * 40 = 2400; a visitor has to arrive, sit and order within it.
        Assert.True(_host.StepUntil(() => table.Order != null, 60 * 40));
        Assert.Equal(ItemType.PizzaSalami, table.Order.ItemType);
        Assert.Equal(Level3Hall.SalamiPizzaPrice, table.Order.Price);
        // Room 2 is closed: nobody is sent there.
        Assert.All(_host.Engine.FindAll<VisitorNoMarker>(), v => Assert.True(v.Transform.Position.X < 0, $"visitor at {v.Transform.Position}"));
    }

    [Fact]
    public void Salami_cut_at_the_board_and_dough_from_the_dispenser_bake_into_salami_pizza()
    {
        var k = Level3Kitchen.Built;
        var zone = k.SalamiBoard;
        // The player is put one unit in front of the board on the Z axis and turned by 180 degrees
        // to face it. StandIn is not used here because it sets no rotation.
        _player.Transform.Position = Level3Kitchen.SalamiBoardAt + new Vector3(0, 0, 1f);
        _player.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        _host.Step(2);
        Assert.Equal(WeaponType.Katana, _player.GetComponent<PlayerWeapons>().ActiveWeapon);
        Assert.True(_host.StepUntil(() => !zone.HasPieces(), 60 * 8));
        // The board is empty at this point, but the cut pieces get another 2.5 seconds before
        // their positions are read.
        _host.StepSeconds(2.5f);
        // Visits the pieces one by one, standing 0.45 beside each on Z with Y set to 0. The loop
        // ends early when the stack is full, so the count below equals the carrying limit only if
        // the board yields at least that many slices.
        foreach (var piece in zone._pieces)
        {
            if (!_carrier.HasFreeSpace) break;
            var p = piece.Transform.Position;
            _player.Transform.Position = new Vector3(p.X, 0, p.Z + 0.45f);
            _host.StepSeconds(0.15f);
        }
        _host.StepSeconds(0.3f);
        Assert.Equal(_carrier.MaxItemsCount, Count(ItemType.Salami));

        // Index 1 is the salami side of the oven and index 0 the dough side, for Intakes and
        // Inputs alike.
        var oven = k.SalamiOven;
        StandIn(oven.Intakes[1]);
        _host.StepSeconds(1.5f);
        Assert.Equal(0, Count(ItemType.Salami));
        Assert.True(oven.Inputs[1].ItemsCount >= 3);

        StandIn(k.Dough1);
        // Two dough times plus 0.2 seconds is enough for two balls but must not be enough for a
        // third.
        _host.StepSeconds(Level3Kitchen.DoughTime * 2 + 0.2f);
        Assert.Equal(2, Count(ItemType.DoughBall));
        StandIn(oven.Intakes[0]);
        _host.StepSeconds(1f);
        Assert.Equal(0, _carrier.ItemsCount);

        // Two bakes, one after the other; each takes one dough ball and one slice.
        _host.StepSeconds(Level3Kitchen.SalamiBakeTime * 2 + 1.5f);
        Assert.Equal(2, oven.Output.ItemsCount);
        Assert.Equal(0, oven.Inputs[0].ItemsCount);
        // Two bakes use two slices, so a limit of 5, for example, would leave 5 - 2 = 3.
        Assert.Equal(_carrier.MaxItemsCount - 2, oven.Inputs[1].ItemsCount);

        StandIn(oven.HandOver);
        // Two pizzas lie ready, yet one hand-over time plus 0.1 seconds may pass on just one.
        _host.StepSeconds(Level3Kitchen.PizzaHandOverTime + 0.1f);
        Assert.Equal(1, Count(ItemType.PizzaSalami));
    }

    [Fact]
    public void Buying_room_2_opens_its_hall_then_its_kitchen_adds_mozzarella_pizza_and_more_tables()
    {
        var b = Level3Build.Built;
        _host.Step(2);
        Assert.True(b.Room2Hall.GameObject.ActiveSelf);
        Assert.False(b.Room2Kitchen.GameObject.ActiveSelf);
        Assert.False(b.Room2Tables[0].GameObject.ActiveSelf);
        // Adds exactly the sum of both prices. The final check that the money is back at its
        // initial amount therefore shows that each purchase took its price once.
        MoneyController.Instance.AddMoney(Level3Build.Room2HallPrice + Level3Build.Room2KitchenPrice);

        StandIn(b.Room2Hall);
        Assert.True(_host.StepUntil(() => _host.Find("Room 2 Door") != null, 60 * 10));
        _host.Step(2);
        var rooms = RoomsController.Instance;
        // Checks the whole list, not just membership: with the hall alone, room 2 can order
        // nothing but salami pizza.
        Assert.Equal(new[] { ItemType.PizzaSalami }, rooms.GetActiveItemTypes(Level3Kitchen.Room2));
        Assert.True(b.Room2Kitchen.GameObject.ActiveSelf);
        // Room 2's further tables are sold once its kitchen stands: its own dish comes first.
        Assert.False(b.Room2Tables[0].GameObject.ActiveSelf);
        Assert.Contains(_host.Engine.FindAll<TableNoMarker>(), t => t.RoomNumber == Level3Kitchen.Room2);

        StandIn(b.Room2Kitchen);
        Assert.True(_host.StepUntil(() => _host.Find("Mozzarella Oven") != null, 60 * 10));
        _host.Step(2);
        Assert.Contains(ItemType.PizzaMozzarella, rooms.GetActiveItemTypes(Level3Kitchen.Room2));
        Assert.DoesNotContain(ItemType.PizzaMozzarella, rooms.GetActiveItemTypes(Level3Kitchen.Room1));
        Assert.NotNull(_host.Find("Cheese Chopping Zone"));
        Assert.NotNull(_host.Find("Tomato Chopping Zone"));
        Assert.True(b.Room2Tables[0].GameObject.ActiveSelf);
        Assert.Equal(Level3Build.InitialMoney, MoneyController.Instance.Amount);
    }

    [Fact]
    public void A_stored_purchase_of_room_2_stands_again_at_the_next_load()
    {
        var b = Level3Build.Built;
        _host.Step(2);
        MoneyController.Instance.AddMoney(Level3Build.Room2HallPrice);
        StandIn(b.Room2Hall);
        Assert.True(_host.StepUntil(() => _host.Find("Room 2 Door") != null, 60 * 10));
        _host.Step(5);
        // The game is paused and resumed between the purchase and the reload, with no other saving
        // step in the test.
        _host.Pause();
        _host.Resume();

        _host.Load(LevelsManager.SCENE_LEVEL_03);
        _host.Step(3);
        Assert.NotNull(_host.Find("Room 2 Door"));
        Assert.Contains(ItemType.PizzaSalami, RoomsController.Instance.GetActiveItemTypes(Level3Kitchen.Room2));
        // Reads Built again instead of using b, which was taken from the first load.
        Assert.True(Level3Build.Built.Room2Kitchen.GameObject.ActiveSelf);
    }
}
