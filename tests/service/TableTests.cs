/*
 * Follows a table from a seated visitor through order, service, meal and money back to vacant, and
 * checks how the registry hands out vacant tables. The spawner is off, so only visitors placed by
 * the test use the tables; Seat puts one straight into its chair. A dish source and a table both
 * need one host step before they count, which is why tests step before seating anyone. Service is
 * driven by the player entering and leaving the table's area, the rest by passing time.
 */
namespace Larkmoor.Tests.Service;

public class TableTests
{
    /// <summary>A visitor seated at the table by hand (no walking), already reading.</summary>
    private static VisitorNoMarker Seat(HallFixture fx, TableNoMarker table)
    {
        var v = Component.Spawn(fx.VisitorTemplate, table.VisitorDestinationPoint.Position, Quaternion.Identity);
        v.Init(table.RoomNumber);
        // The table must own the visitor before it sits, because SitVisitor ignores one that was
        // not added.
        table.AddVisitor(v);
        table.SitVisitor(v);
        return v;
    }

    /// <summary>
    /// The source only offers coffee after the caller's first host step; until then a seated
    /// visitor has nothing to order.
    /// </summary>
    private static HallFixture CoffeeHall(int tables = 1) =>
        new HallFixture().Build(tables: tables, spawner: false, extra: f => HallFixture.Source(ItemType.Coffee, HallFixture.Room));

    [Fact]
    public void Player_already_standing_at_the_table_with_the_dish_is_served_a_second_after_the_order()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        fx.Player.Give(ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        // The player enters before there is an order, so the entry itself serves nothing. The
        // table remembers the player and tries once the order has been shown for a second.
        fx.Player.Enter(table);
        Seat(fx, table);
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 3, "order");
        float shown = fx.Host.GameTime;
        fx.StepUntil(() => table.State != TableState.VisitorWaitingOrder, 2, "served");
        Assert.InRange(fx.Host.GameTime - shown, 1f - 1e-4f, 1f + HeadlessHost.FrameTime + 1e-4f);
        // The dish has left the player but is still in flight, so the visitor is not eating yet.
        Assert.Equal(TableState.VisitorAcceptingOrder, table.State);
        Assert.Equal(0, fx.Player.Carrier.ItemsCount);
    }

    [Fact]
    public void Player_who_stood_there_without_the_dish_is_served_only_after_coming_back_with_it()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        fx.Player.Give(ItemType.Tea, ItemType.Tea);
        fx.Host.StepSeconds(0.6f);
        fx.Player.Enter(table);
        Seat(fx, table);
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 3, "order");
        // The attempt comes 1 s after the order, so by 1.5 s it has been made and has failed on
        // the two teas.
        fx.Host.StepSeconds(1.5f);
        // Other kinds stay with the player and the order stays open.
        Assert.Equal(TableState.VisitorWaitingOrder, table.State);
        Assert.Equal(2, fx.Player.Carrier.ItemsCount);
        Assert.NotNull(table.Order);

        fx.Player.Carrier.ClearAllItems();
        fx.Player.Give(ItemType.Coffee);
        // The right dish is now in hand, but the delayed attempt is spent and holding coffee does
        // not trigger another.
        fx.Host.StepSeconds(3f);
        Assert.Equal(TableState.VisitorWaitingOrder, table.State); // no new attempt while standing
        fx.Player.Exit(table);
        // Serving happens inside the entry itself, so the state has changed without a host step.
        fx.Player.Enter(table);
        Assert.Equal(TableState.VisitorAcceptingOrder, table.State);
    }

    [Fact]
    public void Entering_without_a_player_or_before_the_order_takes_nothing()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        fx.Player.Give(ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        var v = Seat(fx, table);
        fx.Player.Enter(table); // still reading: nothing to serve
        Assert.Equal(TableState.VisitorOrdering, table.State);
        // A player left standing here would be served a second after the order, so leaving keeps
        // the collider check on its own.
        fx.Player.Exit(table);
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 3, "order");
        // A visitor's collider entering does not serve: no player is remembered.
        foreach (var c in table.GameObject.Components.ToArray()) c.OnTriggerEnter(v.GetComponent<Collider>());
        Assert.Equal(TableState.VisitorWaitingOrder, table.State);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);
    }

    [Fact]
    public void Without_an_orderable_dish_the_visitor_keeps_reading_and_orders_once_one_is_offered()
    {
        // No source is added, so the room has no dish at all.
        using var fx = new HallFixture().Build(spawner: false);
        var table = fx.TableList[0];
        fx.Host.Step();
        var v = Seat(fx, table);
        // Ordering normally follows 2 s of reading, so after 5 s the table has already tried and
        // found nothing.
        fx.Host.StepSeconds(5f);
        Assert.Equal(TableState.VisitorOrdering, table.State);
        Assert.Equal(VisitorState.Reading, v.State);
        Assert.True(v._menu.ActiveSelf);
        Assert.Null(table.Order);
        Assert.False(table._orderUI.GameObject.ActiveSelf);

        // The dish is announced straight to the room registry, so no source object or first frame
        // is involved.
        fx.Rooms.OnItemSourceCreated(ItemType.Tea, HallFixture.Room);
        float offered = fx.Host.GameTime;
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 2, "order after the retry");
        // The table asks again every second, so the order follows the offer by at most one
        // interval plus a frame.
        Assert.True(fx.Host.GameTime - offered <= 1f + HeadlessHost.FrameTime);
        Assert.Equal(ItemType.Tea, table.Order.ItemType);
        Assert.Equal(VisitorState.WaitingOrder, v.State);
    }

    [Theory]
    [InlineData(0)]  // a free dish lays no banknote
    [InlineData(25)] // 3 notes of 10
    public void After_the_meal_the_table_waits_for_its_money_and_a_meal_without_money_frees_it_at_once(int price)
    {
        // Replaces the list of dishes with coffee alone at the tested price, so the order and the
        // money it leaves are known.
        var settings = new OrderSettings { ActiveOrders = { new(ItemType.Coffee, HallFixture.CoffeeIcon, price, 1) } };
        using var fx = new HallFixture().Build(spawner: false, settings: settings, extra: f => HallFixture.Source(ItemType.Coffee, HallFixture.Room));
        var table = fx.TableList[0];
        fx.Host.Step();
        Seat(fx, table);
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 3, "order");
        fx.Player.Give(ItemType.Coffee);
        fx.Host.StepSeconds(0.6f);
        fx.Player.Enter(table);
        // Waits through both the dish's flight and the meal without naming the state that follows,
        // since that depends on the price.
        fx.StepUntil(() => table.State != TableState.VisitorAcceptingOrder && table.State != TableState.VisitorEating, 5, "meal over");
        fx.Host.Step();
        int notes = fx.Engine.FindAll<Money>().Count();
        // Integer division rounding up: 25 gives 34 / 10 = 3 notes, 0 gives 9 / 10 = 0.
        Assert.Equal((price + 9) / 10, notes);
        if (price == 0)
        {
            Assert.Equal(TableState.Empty, table.State);
            return;
        }
        Assert.Equal(TableState.MoneyOnTable, table.State);
        // Full tens are laid first and the remainder goes on the last note.
        Assert.Equal(new[] { 10, 10, 5 }, fx.Engine.FindAll<Money>().Select(m => m.Amount).ToArray());
        // Picking some of it is not enough.
        fx.Host.StepSeconds(1.1f);
        // Only the first note is sent to the player; the other two keep the table occupied.
        fx.Engine.FindAll<Money>().First().MagnetTween(fx.Player.Object.Transform);
        fx.Host.StepSeconds(0.5f);
        Assert.Equal(TableState.MoneyOnTable, table.State);
        fx.CollectMoney();
        Assert.Equal(TableState.Empty, table.State);
        // The sum holds the 10 picked up first and the 15 collected after it.
        Assert.Equal(25, MoneyController.Instance.Amount);
    }

    [Fact]
    public void Registry_fills_tables_in_registration_order_and_only_in_their_room()
    {
        using var fx = new HallFixture().Build(tables: 2, spawner: false, extra: f => f.TableList.Add(f.Table("Other room", new Vector3(3, 0, -2), HallFixture.Room + 1)));
        var (a, b, other) = (fx.TableList[0], fx.TableList[1], fx.TableList[2]);
        Assert.Null(fx.Tables.FindVacantTable(HallFixture.Room)); // tables announce themselves before their first frame
        // Tables register during this step; before it the lookup finds none, although they already
        // exist.
        fx.Host.Step();
        Assert.Equal(2, fx.Tables.GetVacantTablesCount(HallFixture.Room));
        Assert.Same(a, fx.Tables.FindVacantTable(HallFixture.Room));
        Assert.Same(other, fx.Tables.FindVacantTable(HallFixture.Room + 1));
        Assert.Null(fx.Tables.FindVacantTable(HallFixture.Room + 2));
        var v = Component.Spawn(fx.VisitorTemplate, Vector3.Zero, Quaternion.Identity);
        a.AddVisitor(v);
        Assert.Equal(1, fx.Tables.GetVacantTablesCount(HallFixture.Room));
        Assert.Same(b, fx.Tables.FindVacantTable(HallFixture.Room));
        // One visitor may hold both tables here, because vacancy depends on the table having a
        // visitor and not on who it is.
        b.AddVisitor(v);
        // The free table next door is not offered as a substitute: a full room gives null.
        Assert.Null(fx.Tables.FindVacantTable(HallFixture.Room));

        // A table bought later registers itself and is found.
        var late = fx.Table("Bought", new Vector3(0, 0, -3), HallFixture.Room);
        Assert.Null(fx.Tables.FindVacantTable(HallFixture.Room));
        // As with the first tables, creating one is not enough; it is found after its first frame.
        fx.Host.Step();
        Assert.Same(late, fx.Tables.FindVacantTable(HallFixture.Room));
    }

    [Fact]
    public void Sit_from_a_visitor_that_is_not_the_tables_own_is_ignored()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        fx.Host.Step();
        var own = Component.Spawn(fx.VisitorTemplate, Vector3.Zero, Quaternion.Identity);
        var stranger = Component.Spawn(fx.VisitorTemplate, new Vector3(1, 0, 0), Quaternion.Identity);
        table.AddVisitor(own);
        table.SitVisitor(stranger);
        // Three seconds exceed the 2 s reading time, so a wrongly accepted sit would have moved
        // the table on to an order.
        fx.Host.StepSeconds(3);
        Assert.Equal(TableState.VisitorComing, table.State);
        // Sitting attaches a visitor to the table's sitting point, so a missing parent and an
        // unchanged position show that the stranger was left alone.
        Assert.Null(stranger.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), stranger.Transform.Position);
    }

    [Fact]
    public void Restored_table_skips_its_appearing_animation()
    {
        using var fx = CoffeeHall();
        var table = fx.TableList[0];
        // The animator is added to the table's own object so that the call has one to switch off;
        // disabling it is how the animation is skipped.
        var animator = table.GameObject.AddComponent<Animator>();
        ((ICreateAnimation)table).DisableCreateAnimation();
        Assert.False(animator.Enabled);
    }
}
