/*
 * Plays the second level on a headless host and checks its scene wiring, the service of a visitor,
 * the purchases and the grill. Tests move the player by writing its position, then step the game
 * until a condition holds or a limit in game seconds runs out. Purchases go through BuyStations,
 * which needs enough money in the wallet first. Level2Tests builds its host in the constructor,
 * while Level2MoneyThrowTests makes one host per seed. The static Instance and Built members are
 * read only after a scene is loaded and stepped.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Levels;

/// <summary>The grill house with markers, loaded as a player gets it and played with scripted positions.</summary>
public sealed class Level2Tests : IDisposable
{
    /// <summary>
    /// Also the first argument of BuildKit.StableId below, so the expected ids depend on this scene
    /// name.
    /// </summary>
    private const string Level = LevelsManager.SCENE_LEVEL_02;
    private readonly MemoryPreferenceStore _store = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so money, tables and purchases start afresh. The
    /// catalog is registered before the scene loads, and one step runs before a test reads the
    /// scene.
    /// </summary>
    public Level2Tests()
    {
        Catalog.RegisterAll();
        _host = new HeadlessHost(store: _store, seed: 5);
        _host.Load(Level);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns seconds into steps at 60 a second, so 8 seconds allow 480 steps. The message is built
    /// after the stepping, so its t is the game time at which the wait gave up.
    /// </summary>
    private void StepUntil(Func<bool> condition, float seconds, string what) =>
        Assert.True(_host.StepUntil(condition, (int)(seconds * 60)), $"timed out waiting for: {what} (t={_host.GameTime:0.00})");

    private GameObject Player => _host.Find(PlayerPrefab.PlayerName);

    /// <summary>Steps off, puts the player on an area, walks a step and lets go of the stick (stations act on a fresh stop).</summary>
    private void StandOn(GameObject area)
    {
        // Leaving first makes the arrival count as new even when the player already stood on this
        // area. The two steps let the game see the player away from it.
        Player.Transform.Position = new Vector3(-2f, 0, -5f);
        _host.Step(2);
        Player.Transform.Position = area.Transform.Position;
        // The order matters: two steps with the stick held, then one with it released, give the
        // station a walk that ends on its area.
        _host.Steer(new Vector2(0, 1));
        _host.Step(2);
        _host.Steer(Vector2.Zero);
        _host.Step();
    }

    [Fact]
    public void The_level_has_its_scene_contract_and_every_area_a_stable_id()
    {
        Assert.NotNull(_host.Find("Player"));
        Assert.NotNull(_host.Find("CafeModel"));
        Assert.Equal(Level2Build.InitialMoney, MoneyController.Instance.Amount);
        var hall = Level2Hall.Built;
        // The singletons must be the very objects this hall built, hence Same rather than Equal.
        Assert.Same(hall.Orders, OrdersController.Instance.OrderSettings);
        Assert.Same(hall.Tables, TablesController.Instance);
        Assert.Same(hall.Visitors, VisitorsController.Instance);
        Assert.True(MoneyBlast.Instance._enableExplosion);
        Assert.Equal(new[] { hall.FirstTable }, TablesController.Instance.Tables);
        Assert.True(hall.FirstTable.IsNumberMarekerOnTable);
        // Only the coffee works at the start; the tortilla rack and the grill are bought.
        Assert.Equal(new[] { ItemType.Coffee }, RoomsController.Instance.GetActiveItemTypes(Level2Kitchen.Room));
        Assert.NotSame(hall.Orders, hall.FirstTable._settings);

        // Upgrade stations carry their id on the parent object, so the parent is collected for
        // them. The cafe is put last on purpose: ids[^1] below relies on it.
        var build = Level2Build.Built;
        var areas = build.Tables.Concat(build.Buildings).Concat(build.Assistants).Select(a => a.GameObject)
            .Concat(new[] { build.Capacity, build.Speed, build.Cafe }.Select(s => s.Transform.Parent.GameObject)).ToList();
        Assert.Equal(3 + 2 + 2 + 3, areas.Count);
        var ids = areas.Select(a => a.GetComponent<UniqueId>()._id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Recomputes the id from scene and area name. Renaming either changes the id and fails
        // here.
        Assert.Equal(BuildKit.StableId(Level, "Table 2"), build.Tables[0].GetComponent<UniqueId>()._id);
        Assert.Equal(BuildKit.StableId(Level, "Cafe Upgrade"), ids[^1]);
    }

    [Fact]
    public void The_player_takes_the_marker_seats_a_visitor_serves_coffee_and_picks_up_the_thrown_money()
    {
        var hall = Level2Hall.Built;
        var carrier = Player.GetComponent<PlayerCarrier>();
        var table = hall.FirstTable;

        StandOn(hall.FirstStand.GameObject);
        StepUntil(() => carrier.ContainsItem(ItemType.TableNumber), 3, "the marker is taken at the stand");
        Visitor visitor = null;
        // The condition assigns visitor as it polls, so the variable holds the waiting visitor
        // once the wait succeeds.
        StepUntil(() => (visitor = hall.Visitors.FindVisitor(Level2Hall.Room, VisitorState.WaitingTable)) != null, 20, "a waiting visitor");
        Player.Transform.Position = visitor.Transform.Position + new Vector3(0.7f, 0, 0);
        StepUntil(() => visitor.TargetTable == table, 1, "the visitor takes the marker");
        Assert.False(carrier.ContainsItem(ItemType.TableNumber));
        StepUntil(() => table.Visitor == visitor, 20, "the visitor sits at table 1");
        StepUntil(() => table.Order != null, HallKit.OrderDelay + 1, "the order");
        Assert.Equal(ItemType.Coffee, table.Order.ItemType);

        StandOn(Level2Kitchen.Built.Coffee.GameObject);
        StepUntil(() => carrier.ContainsItem(ItemType.Coffee), 3, "coffee from the dispenser");
        Player.Transform.Position = table.Transform.Position + new Vector3(1.0f, 0, -0.2f);
        StepUntil(() => visitor.State == VisitorState.Eating, 2, "the coffee is served");
        // The visitor must be gone before the marker is looked for, as the table has it back only
        // after the meal.
        StepUntil(() => !visitor.Alive(), HallKit.EatingDuration + 1, "the meal ends");
        Assert.True(table.IsNumberMarekerOnTable);
        // Compares for equality, so a payment above the price of one coffee times out just as a
        // missing note does.
        StepUntil(() => MoneyController.Instance.Amount == Level2Build.InitialMoney + Level2Hall.CoffeePrice, 4, "the thrown notes are in the wallet");
    }

    [Fact]
    public void Paid_areas_build_the_next_table_with_its_stand_and_the_stations_that_put_dishes_on_the_menu()
    {
        var build = Level2Build.Built;
        // Pays for the table, both dishes' stations and the assistant; without it the waits for
        // paid areas would run out.
        MoneyController.Instance.AddMoney(2000);
        var tables = TablesController.Instance;

        StandOn(build.Tables[0].GameObject);
        StepUntil(() => tables.Tables.Count == 2, 8, "table 2 is built");
        Assert.True(tables.Tables[1].IsNumberMarekerOnTable);
        Assert.NotNull(_host.Find("Table 2 Marker Stand"));
        Assert.True(build.Tables[1].GameObject.ActiveSelf);

        // The building chain: rack, soy bricks, grill; each area appears once the one before is bought.
        BuyStations();
        Assert.NotNull(_host.Engine.FindAll<ResourceConsumer>().SingleOrDefault(c => c.Name == "Grill"));

        StandOn(build.Assistants[0].GameObject);
        StepUntil(() => _host.Engine.FindAll<AssistantStateMachine>().Any(), 8, "assistant 1 is hired");
        Assert.True(build.Assistants[1].GameObject.ActiveSelf);
        Player.Transform.Position = new Vector3(-2f, 0, -5f);
        // Single throws unless exactly one assistant exists, so a double hire fails here. The
        // marker must then show up in the assistant's own controller, not with the player.
        var assistant = _host.Engine.FindAll<AssistantStateMachine>().Single();
        StepUntil(() => assistant._controller.PickedItem is TableMaker, 15, "the assistant fetches a marker");
    }

    // Buys the rack, then the grill with its soy bricks, checking that each puts its dish on the menu.
    private void BuyStations()
    {
        var build = Level2Build.Built;
        // Runs parallel to build.Buildings: menu[i] is the dish that building i adds. A building
        // added to the chain needs an entry here at the same index, NotDefined if it brings no
        // dish.
        var menu = new[] { ItemType.Tortilla, ItemType.MeatSteak };
        for (int i = 0; i < build.Buildings.Count; i++)
        {
            var area = build.Buildings[i];
            // The wait is needed because a later area is switched on only after the one before it
            // is bought.
            StepUntil(() => area.GameObject.ActiveInHierarchy, 2, "the area of " + area.Name);
            StandOn(area.GameObject);
            // A paid area removes itself, so its end of life is the sign of the purchase. Two more
            // steps pass before the menu is read.
            StepUntil(() => !area.Alive(), 8, area.Name + " is paid");
            _host.Step(2);
            if (menu[i] != ItemType.NotDefined)
                Assert.Contains(menu[i], RoomsController.Instance.GetActiveItemTypes(Level2Kitchen.Room));
        }
    }

    /// <summary>
    /// Fails with the name of the missing object instead of handing a null to StandOn.
    /// </summary>
    private GameObject Live(string name) => _host.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " is not in play");

    [Fact]
    public void Soy_bricks_from_the_dispenser_go_onto_the_grill_and_come_back_as_steaks()
    {
        MoneyController.Instance.AddMoney(500);
        BuyStations();
        var carrier = Player.GetComponent<PlayerCarrier>();

        StandOn(Live("Soy Dispenser Area"));
        StepUntil(() => carrier.ItemsCount >= 2, 4, "soy bricks from the dispenser");
        // Counted before the game steps again. StandOn moves the player off the dispenser before
        // its first step, so this number can serve as the expected count of steaks.
        int bricks = carrier.ItemsCount;
        StandOn(Live("Grill Input Area"));
        StepUntil(() => !carrier.ContainsItem(ItemType.SoyBrick), 4, "the bricks are on the grill");
        var grill = _host.Engine.FindAll<ResourceConsumer>().Single(c => c.Name == "Grill");
        // The limit grows with the load: two bricks get twice GrillTime plus 2 seconds.
        StepUntil(() => grill._outputStorage.ItemsCount == bricks, bricks * Level2Kitchen.GrillTime + 2, "the steaks are grilled");

        StandOn(Live("Grill Output Area"));
        StepUntil(() => carrier.ItemsCount == bricks, 4, "the steaks are taken");
        Assert.All(carrier.Items, i => Assert.Equal(ItemType.MeatSteak, i.Type));
    }
}

/// <summary>The grill house's thrown money, over several draws of the throw: a class of its own, so it runs beside the others.</summary>
public sealed class Level2MoneyThrowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_meal_s_money_is_thrown_out_of_its_table_and_every_note_lands_inside_the_hall_within_the_magnet_s_reach(int spot)
    {
        // Several draws of the throw (one host per seed); the player waits far off, so the magnet
        // takes nothing while the notes fly.
        var point = Level2Hall.TableSpots[spot] + new Vector3(0.3f, HallKit.TableHeight + 0.04f, 0.05f);
        // Keeps the notes 0.2 inside the walls on both axes; the hall is centred on the origin, so
        // one bound serves both signs.
        float edge = LevelCommon.HallHalfSize - 0.2f;
        for (int seed = 1; seed <= 8; seed++)
        {
            using var host = new HeadlessHost(seed: seed);
            host.Load(LevelsManager.SCENE_LEVEL_02);
            host.Step();
            host.Find(PlayerPrefab.PlayerName).Transform.Position = new Vector3(-8f, 0, -8f);
            host.Step();
            // The amount is two steaks' worth, and the count below expects one note for each 10 of
            // it. The notes are listed before the flight, so the same objects are checked after
            // it.
            MoneyBlast.Instance.Blast(point, 2 * Level2Hall.SteakPrice);
            var notes = host.Engine.FindAll<Money>().ToList();
            Assert.Equal(2 * Level2Hall.SteakPrice / 10, notes.Count);
            host.StepSeconds(2.5f);
            Assert.All(notes, n =>
            {
                var p = n.Transform.Position;
                Assert.InRange(p.Y, -0.05f, 1.0f);
                Assert.InRange(p.X, -edge, edge);
                Assert.InRange(p.Z, -edge, edge);
                // Height is set to zero on both points, so only the distance along the floor
                // counts towards the limit of 3.
                Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(point.X, 0, point.Z)), 0f, 3f);
            });
        }
    }
}
