/*
 * Checks the first level's hall by loading the real scene headless instead of building a small
 * fixture. xUnit makes a new instance of the class for each test, so each one gets a freshly
 * loaded level and disposes its host afterwards. The tests reach the hall through Level1Hall.Built
 * and the static controllers, then advance time by stepping the host until a table or visitor
 * reaches a state. They follow one visit from the layout, through arrival and ordering, to
 * serving, payment and the visitor after that. Wait limits are counts of steps, written as 60
 * times the seconds.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Service;

/// <summary>Level 1's hall as the level builds it.</summary>
public class Level1HallTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registration comes before the load, so the catalogue's entries are in place when the level
    /// is built.
    /// </summary>
    public Level1HallTests()
    {
        Catalog.RegisterAll();
        _host.Load(LevelsManager.SCENE_LEVEL_01);
    }

    [Fact]
    public void The_hall_has_its_orders_table_door_and_gather_area_on_the_walkable_floor()
    {
        var hall = Level1Hall.Built;
        Assert.Same(hall.OrdersController, OrdersController.Instance);
        var orders = OrdersController.Instance.OrderSettings.ActiveOrders;
        Assert.Equal(new[] { ItemType.Coffee, ItemType.Pizza, ItemType.Tea }, orders.Select(o => o.ItemType));
        Assert.All(orders, o => Assert.Equal("icon/" + o.ItemType, o.IconSpite.Name));
        // The price must be a whole number of banknotes for the money collected to equal it: 30 is
        // three notes of 10, but 25 would leave 5 that no such note can pay.
        Assert.All(orders, o => Assert.True(o.Price >= 1 && o.Price % hall.Banknote.Amount == 0));
        Assert.True(hall.VisitorTemplates.Length >= 3);
        Assert.All(hall.VisitorTemplates, t => Assert.True(t.GameObject.IsTemplate));

        // The table is looked up only after one step, which gives the scene's components their
        // first frame.
        _host.Step();
        Assert.Same(hall.FirstTable, TablesControllerNoMarker.Instance.FindVacantTable(Level1Hall.Room));
        Assert.False(hall.FirstTable._orderUI.GameObject.ActiveSelf);

        var nav = _host.Engine.Navigation;
        var dest = hall.FirstTable.VisitorDestinationPoint.Position;
        Assert.True(nav.IsWalkable(hall.Door.Position));
        Assert.True(nav.IsWalkable(hall.Gather.Position));
        Assert.True(nav.IsWalkable(dest));
        // The table's own position is blocked, so a visitor has to be sent to the separate
        // destination point, which must stay walkable.
        Assert.False(nav.IsWalkable(hall.FirstTable.Transform.Position));
        Assert.True(nav.PathLength(hall.Door.Position, dest) > 0);
    }

    [Fact]
    public void The_kitchens_first_dish_opens_the_hall_and_a_visitor_comes_in_sits_and_orders_a_kitchen_dish()
    {
        var hall = Level1Hall.Built;
        var table = hall.FirstTable;
        _host.Step();
        Assert.True(hall.Spawner.IsSpawnActive);
        Assert.True(_host.StepUntil(() => hall.Visitors.VisitorsCount == 1, 60 * 6));
        var v = _host.Engine.FindAll<VisitorNoMarker>().Single();
        // The wait ends at the first step that counts a visitor, so it has had no time to leave
        // the door.
        Assert.True(Vector3.Distance(v.Transform.Position, hall.Door.Position) < 1e-3f);
        var shirt = v.GetComponent<RandomSkinSelector>()._bodyRenderer.Material;
        Assert.Contains((shirt.Name, shirt.Color), VisitorLooks.Shirts);
        Assert.True(_host.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 60 * 25), $"table {table.State}, visitor {v.State}");
        var offered = RoomsController.Instance.GetActiveItemTypes(Level1Hall.Room);
        Assert.Contains(table.Order.ItemType, offered);
        Assert.True(table._orderUI.GameObject.ActiveSelf);
        Assert.Equal("icon/" + table.Order.ItemType, table._orderUI._icon.Sprite.Name);
        // The order is already open while the animator still reports reading, because the trigger
        // set in this step is taken only in the next one. The menu stays hidden throughout.
        Assert.Equal(VisitorLooks.StateRead, v._animator.CurrentState);
        Assert.True(v._menu.ActiveInHierarchy == false);
        _host.Step(); // the animator takes the trigger in its next step
        Assert.Equal(VisitorLooks.StateSit, v._animator.CurrentState);
    }

    [Fact]
    public void The_real_player_serves_the_first_visitor_by_walking_up_and_its_magnet_frees_the_table()
    {
        var hall = Level1Hall.Built;
        var table = hall.FirstTable;
        var rig = LevelCommon.Current.Rig;
        Assert.True(_host.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 60 * 30), $"table {table.State}");
        // The order is kept in a local because its price is needed at the end, when the visit is
        // over.
        var order = table.Order;
        int before = MoneyController.Instance.Amount;

        // The dish is made at the player's position, then given 0.6 s to settle on the stack
        // before the player moves to the table.
        rig.Carrier.PickItem(ItemTemplates.CreateItem(order.ItemType, rig.Player.Transform.Position));
        _host.StepSeconds(0.6f);
        Assert.Equal(1, rig.Carrier.ItemsCount);
        // Step into the table's serving volume beside the table (physics delivers the entry).
        rig.Player.Transform.Position = table.Transform.Position + new Vector3(1.0f, 0, -1.0f);
        Assert.True(_host.StepUntil(() => table.State == TableState.VisitorEating, 60 * 2), $"table {table.State}");
        Assert.Equal(0, rig.Carrier.ItemsCount);

        // The money lies on the table; the magnet of the player standing beside it collects it.
        Assert.True(_host.StepUntil(() => table.State == TableState.MoneyOnTable, 60 * 6));
        Assert.True(_host.StepUntil(() => table.State == TableState.Empty, 60 * 10), $"table {table.State}");
        // Comparing with the amount read beforehand keeps the check independent of what the wallet
        // held at the start.
        Assert.Equal(before + order.Price, MoneyController.Instance.Amount);
    }

    /// <summary>
    /// Plays one visit up to the payment, then spawns the same template by hand and checks each
    /// thing a visit changes: target table, state, menu, animator flags, parent and children. The
    /// final wait compares states with &gt;=, so it relies on the enum's order and also accepts a
    /// visitor that has gone past waiting to a table.
    /// </summary>
    [Fact]
    public void The_next_visitor_of_the_look_of_one_who_has_eaten_starts_with_nothing_of_that_visit()
    {
        var hall = Level1Hall.Built;
        var table = hall.FirstTable;
        var rig = LevelCommon.Current.Rig;
        Assert.True(_host.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 60 * 30), $"table {table.State}");
        var first = table.Visitor;
        var order = table.Order;
        rig.Carrier.PickItem(ItemTemplates.CreateItem(order.ItemType, rig.Player.Transform.Position));
        _host.StepSeconds(0.6f);
        rig.Player.Transform.Position = table.Transform.Position + new Vector3(1.0f, 0, -1.0f);
        Assert.True(_host.StepUntil(() => table.State == TableState.MoneyOnTable, 60 * 20), $"table {table.State}");
        Assert.False(first.IsAlive());
        Assert.DoesNotContain(first, hall.Visitors._visitors);

        // The next visitor of that look, sent in as the spawner does: a new one at the door.
        _host.Step();
        // Spawned visitors keep their template's name, which is how the look is found. Single
        // throws if two templates share that name.
        var look = hall.VisitorTemplates.Single(t => t.Name == first.Name);
        var next = Component.Spawn(look, hall.Door.Position, hall.Door.Rotation);
        Assert.NotSame(first, next);
        Assert.True(next.IsAlive());
        next.Init(Level1Hall.Room);
        next.SetGatherDestination(hall.Gather.Position);
        // Counting by reference shows that this very object was registered once, neither missing
        // nor entered twice.
        Assert.Equal(1, hall.Visitors._visitors.Count(v => ReferenceEquals(v, next)));
        Assert.Null(next.TargetTable);
        Assert.Equal(VisitorState.WalkingToGatherPoint, next.State);
        Assert.False(next._menu.ActiveSelf);
        Assert.False(next._animator.GetBool("Eating"));
        Assert.False(next._animator.GetBool("Sitting"));
        Assert.Null(next.Transform.Parent);
        // A child count equal to the template's shows that nothing was left attached to the body.
        Assert.Equal(look.Transform.ChildCount, next.Transform.ChildCount);
        Assert.True(Vector3.Distance(next.Transform.Position, hall.Door.Position) < 1e-3f);

        // It makes a visit again: walks in and waits for a table or takes one.
        Assert.True(_host.StepUntil(() => next.State >= VisitorState.WaitingTable, 60 * 30), $"visitor {next.State}");
    }
}
