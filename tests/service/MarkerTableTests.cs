/*
 * Exercises tables that hand out a number marker: numbering, registration, ordering, serving, the
 * end of the meal and the marker's return. Most tests build a MarkerHallFixture and take one step,
 * since tables register and store their markers only then. Visitors are seated by hand and the
 * player's entries and exits are called directly, so walking plays no part, while the host's steps
 * drive the delays. The number counter is static and outlives a fixture, so tests either compare
 * with its earlier value or set it before building.
 */
namespace Larkmoor.Tests.Service;

public class MarkerTableTests
{
    /// <summary>
    /// One step of the host, used as the tolerance when the length of a meal is measured.
    /// </summary>
    private const float Frame = HeadlessHost.FrameTime;

    /// <summary>A visitor seated at the table by hand (no walking), already reading.</summary>
    private static Visitor Seat(MarkerHallFixture fx, Table table)
    {
        // The visitor is spawned on the table's destination point and given the table's room
        // before it is added. The table's marker is not touched, so it may still be in the storage
        // while the visitor sits.
        var v = Component.Spawn(fx.VisitorTemplate, table.VisitorDestinationPoint.Position, Quaternion.Identity);
        v.Init(table.RoomNumber);
        table.AddVisitor(v);
        return v;
    }

    /// <summary>
    /// The room needs a source, because a table orders only kinds its room offers. With coffee as
    /// the single source the order is coffee, although the default settings list tea as well.
    /// </summary>
    private static MarkerHallFixture CoffeeHall(int tables = 1) =>
        new MarkerHallFixture().Build(tables: tables, extra: _ => HallFixture.Source(ItemType.Coffee, MarkerHallFixture.Room));

    [Fact]
    public void Tables_are_numbered_in_creation_order_and_the_next_scene_goes_on_counting()
    {
        using var fx = new MarkerHallFixture();
        // Read before the hall is built, because building uses up numbers. If it is 7 here, the
        // two tables get 8 and 9, the bought one 10 and the next level's 11.
        int before = TableNumberUI.NumberCounter;
        fx.Build(tables: 2);
        fx.Host.Step();
        var first = fx.TableList[0];
        var second = fx.TableList[1];
        Assert.Equal(before + 1, first.TableNumer);
        Assert.Equal(before + 2, second.TableNumer);
        Assert.Equal((before + 1).ToString(), first._tableNumberUI._numberText.Text);

        // A table built later (a bought one) takes the next number.
        var later = fx.Table("Bought", new Vector3(3, 0, -2), MarkerHallFixture.Room);
        // No step is taken in between: a table has its number as soon as it is built, before it
        // registers.
        Assert.Equal(before + 3, later.TableNumer);

        // A new scene (the next level) keeps counting from the last number used.
        SceneRegistry.Register("Marker Numbering Next", _ =>
        {
            var t = fx.Table("Next Level Table", Vector3.Zero, MarkerHallFixture.Room);
            // fx.Table hands over the marker template made in the first scene, so the table gets
            // one made in this scene before its first frame puts a marker in the storage.
            t._numberMarkerTemplate = MarkerHallFixture.Marker("Next Marker Template");
            t._numberMarkerTemplate.GameObject.MakeTemplate();
        });
        fx.Host.Load("Marker Numbering Next");
        fx.Host.Step();
        var next = fx.Engine.FindFirst<Table>();
        Assert.Equal("Next Level Table", next.Name);
        Assert.Equal(before + 4, next.TableNumer);
        Assert.Equal((before + 4).ToString(), fx.Engine.FindFirst<TableMaker>().GetComponentInChildren<UIText>().Text);
    }

    [Fact]
    public void The_marker_shows_its_tables_number_and_a_new_binding_replaces_number_and_table()
    {
        using var fx = new MarkerHallFixture();
        // Set before the build, so the two tables become 3 and 4 whatever ran earlier.
        TableNumberUI.NumberCounter = 2;
        fx.Build(tables: 2);
        fx.Host.Step();
        var (a, b) = (fx.TableList[0], fx.TableList[1]);
        var marker = (TableMaker)a._storage._itemsQueue._items[0];
        Assert.Equal(3, a.TableNumer);
        Assert.Same(a, marker.TargetTable);
        Assert.Equal("3", marker._numberText.Text);
        Assert.Equal(a._tableNumberUI._numberText.Text, marker._numberText.Text);

        // Binding must change the table and the text together, otherwise the marker would show 3
        // while leading to table 4.
        marker.SetTargetTable(b);
        Assert.Same(b, marker.TargetTable);
        Assert.Equal("4", marker._numberText.Text);
    }

    [Fact]
    public void Before_its_first_frame_a_table_puts_its_marker_into_its_storage_and_registers()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        var table = fx.TableList[0];
        // Building alone registers nothing. A table can be found only after the first step, which
        // is why the other tests step before they use one.
        Assert.Empty(fx.Tables.Tables);
        fx.Host.Step();
        Assert.Same(table, Assert.Single(fx.Tables.Tables));
        Assert.True(table.IsNumberMarekerOnTable);
        Assert.True(table.IsVacant);
        // Exactly one is found although the marker template exists too, so the search leaves
        // templates out.
        var marker = Assert.Single(fx.LiveMarkers());
        Assert.Same(table._numberMarkerPoint, marker.Transform.Parent);
        Assert.Same(table, fx.Tables.FindAvailbleTable(MarkerHallFixture.Room));
    }

    /// <summary>
    /// Serving is attempted at the moment of entry and not repeated while the player stands there.
    /// An entry before the order opens therefore uses up its chance, and only a new entry delivers
    /// the dish.
    /// </summary>
    [Fact]
    public void A_player_arriving_with_the_dish_while_the_visitor_reads_must_step_out_and_back_in()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        fx.Player.Give(ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        var v = Seat(fx, table);
        fx.Player.Enter(table);
        Assert.Equal(VisitorState.Reading, v.State);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);

        // The fixture's order delay is 2 s, so 3 s leaves a margin.
        fx.StepUntil(() => table.Order != null, 3, "the order");
        Assert.True(table._orderUI.GameObject.ActiveSelf);
        Assert.Same(MarkerHallFixture.CoffeeIcon, table._orderUI._icon.Sprite);
        fx.Host.StepSeconds(2f);
        // Standing there does not serve: there is no late attempt.
        Assert.Equal(VisitorState.WaitingOrder, v.State);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);

        fx.Player.Exit(table);
        fx.Player.Enter(table);
        // No step separates the entry from this check: the dish leaves the stack within the entry
        // itself.
        Assert.Equal(0, fx.Player.Carrier.ItemsCount);
    }

    /// <summary>
    /// The order closes only when the dish lands, so an open order alone must not let an entry take
    /// a dish. The player starts with two: the first entry leaves one, and both later entries must
    /// leave it there.
    /// </summary>
    [Fact]
    public void A_second_entry_during_the_dish_flight_takes_no_second_dish()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        fx.Player.Give(ItemType.Coffee, ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        var v = Seat(fx, table);
        fx.StepUntil(() => table.Order != null, 3, "the order");

        fx.Player.Enter(table);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);
        Assert.NotNull(table.Order); // still open while the dish flies
        fx.Host.StepSeconds(0.25f);
        fx.Player.Exit(table);
        fx.Player.Enter(table);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);

        fx.StepUntil(() => table.Order == null, 1, "the dish lands");
        Assert.Equal(VisitorState.Eating, v.State);
        Assert.False(table._orderUI.GameObject.ActiveSelf);
        // Once landed there is no open order, so the next entry takes nothing either.
        fx.Player.Exit(table);
        fx.Player.Enter(table);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);
    }

    /// <summary>
    /// The price is paid in whole notes of 10 and the rest is dropped: 30 gives three notes, 25
    /// gives two and 5 gives none.
    /// </summary>
    [Theory]
    [InlineData(30, 3)]
    [InlineData(25, 2)]
    [InlineData(5, 0)]
    public void After_the_meal_the_banknotes_fly_and_a_new_marker_lies_on_the_table_at_once(int price, int notes)
    {
        var settings = new OrderSettings { ActiveOrders = { new OrderSettings.Order(ItemType.Coffee, MarkerHallFixture.CoffeeIcon, price, 0) } };
        using var fx = new MarkerHallFixture().Build(settings: settings, extra: _ => HallFixture.Source(ItemType.Coffee, MarkerHallFixture.Room));
        var table = fx.TableList[0];
        fx.Host.Step();
        // With its marker gone the table is no longer offered to the player, though no visitor
        // sits there yet.
        var firstMarker = fx.GiveMarker(table);
        fx.Host.Step();
        Assert.False(table.IsNumberMarekerOnTable);
        Assert.Null(fx.Tables.FindAvailbleTable(MarkerHallFixture.Room));

        fx.Player.Give(ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        var v = Seat(fx, table);
        Assert.False(table.IsVacant);
        fx.StepUntil(() => table.Order != null, 3, "the order");
        fx.Player.Exit(table);
        fx.Player.Enter(table);
        fx.StepUntil(() => v.State == VisitorState.Eating, 1, "eating");
        float eating = fx.Host.GameTime;

        fx.StepUntil(() => table.IsVacant, 4, "the meal ends");
        // Eating lasts 3 s in the fixture. The end is noticed only on a step, so it may come up to
        // one frame late, and 1e-4 allows for float rounding.
        Assert.InRange(fx.Host.GameTime - eating, 3f - 1e-4f, 3f + Frame + 1e-4f);
        // In the same step: money thrown, visitor gone, a fresh marker in the storage.
        Assert.Equal(notes, fx.LyingNotes);
        Assert.True(table.IsNumberMarekerOnTable);
        Assert.Same(table, fx.Tables.FindAvailbleTable(MarkerHallFixture.Room));
        var marker = (TableMaker)table._storage._itemsQueue._items[0];
        // The marker in the storage is a new object, not the one handed to the player earlier, and
        // it must be bound to the same table and number.
        Assert.NotSame(firstMarker, marker);
        Assert.Same(table, marker.TargetTable);
        Assert.Equal(table.TableNumer.ToString(), marker._numberText.Text);
        // One more step lets the removals finish before the visitor and the eaten dish are looked
        // for.
        fx.Host.Step();
        Assert.False(v.Alive());
        Assert.DoesNotContain(fx.Engine.FindAll<Item>(), i => i.Type == ItemType.Coffee);
        Assert.Equal(notes, fx.LyingNotes); // the banknotes still lie there
    }

    [Fact]
    public void FindAvailbleTable_gives_the_first_registered_table_of_the_room_with_its_marker()
    {
        Table bought = null;
        using var fx = new MarkerHallFixture().Build(tables: 0, extra: f =>
        {
            f.TableList.Add(f.Table("A", new Vector3(-3, 0, 3), 1));
            f.TableList.Add(f.Table("B", new Vector3(0, 0, 3), 2));
            f.TableList.Add(f.Table("C", new Vector3(3, 0, 3), 1));
            bought = f.Table("D", new Vector3(-3, 0, -2), 1);
            // As a template, D stays out of the registry until a copy of it is spawned, which
            // stands for buying it later.
            bought.GameObject.MakeTemplate();
        });
        fx.Host.Step();
        var (a, b, c) = (fx.TableList[0], fx.TableList[1], fx.TableList[2]);
        Assert.Same(a, fx.Tables.FindAvailbleTable(1));
        Assert.Same(b, fx.Tables.FindAvailbleTable(2));
        Assert.Null(fx.Tables.FindAvailbleTable(3));
        // A and C are counted; B belongs to room 2.
        Assert.Equal(2, fx.Tables.GetVacantTablesCount(1));

        fx.GiveMarker(a);
        Assert.Same(c, fx.Tables.FindAvailbleTable(1));
        // Taking a marker does not make a table taken: it is vacant until a visitor sits.
        Assert.Equal(2, fx.Tables.GetVacantTablesCount(1));

        // A table bought later comes after the others, whatever its place in the hall.
        var d = Component.Spawn(bought);
        // With the markers of A and C both taken, D is the one table of room 1 that can be
        // offered, and it needs the step to register. The vacant count becomes 3, since A, C and D
        // all have no visitor.
        fx.GiveMarker(c);
        fx.Host.Step();
        Assert.Same(d, fx.Tables.FindAvailbleTable(1));
        Assert.Equal(3, fx.Tables.GetVacantTablesCount(1));
    }

    /// <summary>
    /// The number of live markers tells the cases apart. With the marker on the player's stack the
    /// count goes from 1 to 2, because the carried one stays where it is; with the marker still in
    /// the storage it remains 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]   // the marker is on the player: it comes back
    [InlineData(false, 0)]  // the storage still holds it: nothing is made
    public void RestoreMarker_makes_a_marker_only_when_the_storage_has_none_to_give(bool markerTaken, int made)
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        var table = fx.TableList[0];
        fx.Host.Step();
        if (markerTaken) fx.GiveMarker(table);
        fx.Host.StepSeconds(0.6f);
        int markers = fx.LiveMarkers().Count;

        table.RestoreMarker();
        Assert.True(table.IsNumberMarekerOnTable);
        Assert.Equal(1, table._storage.ItemsCount);
        Assert.Equal(markers + made, fx.LiveMarkers().Count);
    }

    /// <summary>
    /// Clearing destroys the carried markers, and each table then gets a new one bound to itself.
    /// The old objects must be dead and the total must still be two, so no table is left without a
    /// marker or given a second one.
    /// </summary>
    [Fact]
    public void Clearing_the_players_stack_brings_every_carried_marker_back_to_its_table()
    {
        using var fx = new MarkerHallFixture().Build(tables: 2);
        fx.Host.Step();
        var (a, b) = (fx.TableList[0], fx.TableList[1]);
        var ma = fx.GiveMarker(a);
        var mb = fx.GiveMarker(b);
        fx.Host.StepSeconds(0.6f);
        Assert.Equal(2, fx.Player.Carrier.ItemsCount);
        // Both tables are still vacant here, but without markers neither is offered.
        Assert.Null(fx.Tables.FindAvailbleTable(MarkerHallFixture.Room));

        fx.Player.Carrier.ClearAllItems();
        fx.Host.Step();
        Assert.False(ma.Alive());
        Assert.False(mb.Alive());
        Assert.Equal(0, fx.Player.Carrier.ItemsCount);
        foreach (var t in new[] { a, b })
        {
            Assert.True(t.IsNumberMarekerOnTable);
            var m = (TableMaker)t._storage._itemsQueue._items[0];
            Assert.Same(t, m.TargetTable);
            Assert.Equal(t.TableNumer.ToString(), m._numberText.Text);
        }
        Assert.Equal(2, fx.LiveMarkers().Count);
    }

    [Fact]
    public void A_table_whose_room_offers_nothing_yet_keeps_its_visitor_reading_and_orders_once_a_source_starts()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        var table = fx.TableList[0];
        fx.Host.Step();
        var v = Seat(fx, table);
        // Twice the fixture's 2 s order delay, so the order was already due and found nothing to
        // pick.
        fx.Host.StepSeconds(4f);
        Assert.Equal(VisitorState.Reading, v.State);
        Assert.Null(table.Order);
        Assert.False(table._orderUI.GameObject.ActiveSelf);

        // A source of a kind this table has no entry for changes nothing.
        HallFixture.Source(ItemType.Pizza, MarkerHallFixture.Room);
        fx.Host.StepSeconds(2f);
        Assert.Null(table.Order);

        HallFixture.Source(ItemType.Tea, MarkerHallFixture.Room);
        // The table keeps trying while its visitor reads, and must notice the new source within
        // 1.1 s. Tea is listed in the default orders, unlike pizza.
        fx.StepUntil(() => table.Order != null, 1.1f, "the order");
        Assert.Equal(ItemType.Tea, table.Order.ItemType);
        Assert.Equal(VisitorState.WaitingOrder, v.State);
    }

    /// <summary>
    /// The draw is over distinct kinds, not over order entries. Coffee has two entries and tea one,
    /// yet each kind should come up about 1000 times in 2000; a draw over entries would give coffee
    /// about 1333 and miss the range. The last constructor argument, 0 or 100, must not sway the
    /// result.
    /// </summary>
    [Fact]
    public void The_order_is_an_even_pick_over_the_rooms_kinds_and_takes_the_first_entry_of_a_kind()
    {
        var first = new OrderSettings.Order(ItemType.Coffee, MarkerHallFixture.CoffeeIcon, 30, 0);
        var later = new OrderSettings.Order(ItemType.Coffee, MarkerHallFixture.CoffeeIcon, 99, 100);
        var tea = new OrderSettings.Order(ItemType.Tea, MarkerHallFixture.TeaIcon, 20, 100);
        var settings = new OrderSettings { ActiveOrders = { first, later, tea } };
        using var fx = new MarkerHallFixture().Build(tables: 1, settings: settings, extra: _ =>
        {
            HallFixture.Source(ItemType.Coffee, MarkerHallFixture.Room);
            HallFixture.Source(ItemType.Tea, MarkerHallFixture.Room);
            // A source in room 2 must not count for a table in room 1, or coffee would be drawn
            // more often.
            HallFixture.Source(ItemType.Coffee, 2);
        });
        fx.Host.Step();
        var table = fx.TableList[0];
        int coffee = 0, teas = 0;
        for (int i = 0; i < 2000; i++)
        {
            var o = table.GetRandomOrder();
            // Only the first entry of a kind may be returned, so the coffee at 99 must not appear.
            Assert.NotSame(later, o);
            if (o == first) coffee++;
            else if (o == tea) teas++;
        }
        Assert.Equal(2000, coffee + teas);
        // The spread of such a count is about 22, so 100 either way leaves ample room for chance.
        Assert.InRange(coffee, 900, 1100);
    }
}
