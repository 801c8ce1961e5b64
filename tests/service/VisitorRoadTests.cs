namespace Larkmoor.Tests.Service;

/// <summary>One visitor from the door to the table and the money, with the hall's timings.</summary>
public class VisitorRoadTests
{
    private const float Frame = HeadlessHost.FrameTime;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void One_visitor_walks_orders_eats_pays_and_the_table_is_free_again()
    {
        using var fx = new HallFixture().Build(extra: f => HallFixture.Source(ItemType.Coffee, HallFixture.Room));
        var table = fx.TableList[0];
        var host = fx.Host;

        // (1) The coffee source reaches its first frame: the hall opens.
        Assert.False(fx.Spawner.IsSpawnActive);
        host.Step();
        Assert.True(fx.Spawner.IsSpawnActive);
        float opened = host.GameTime;

        // (2) After the spawn delay a visitor appears at the door and walks to the gather spot.
        fx.StepUntil(() => fx.Visitors.VisitorsCount == 1, 6, "first visitor");
        Assert.InRange(host.GameTime - opened, 5f - 1e-4f, 5f + Frame + 1e-4f);
        var v = fx.LiveVisitors().Single();
        var agent = v._navAgent;
        Assert.Equal(VisitorState.WalkingToGatherPoint, v.State);
        Assert.Equal(HallFixture.Room, v.RoomNumber);
        Assert.Equal(HallFixture.DoorAt, v.Transform.Position);
        Assert.Equal(Flat(HallFixture.DoorAt, HallFixture.GatherAt), agent.RemainingDistance, 3);
        Assert.Equal(1, fx.Spawner.VisitorsCount);

        // (3) It arrives when less than 0.26 of its path is left, finds the vacant table at once and claims it.
        fx.StepUntil(() => v.State != VisitorState.WalkingToGatherPoint, 5, "arrival at the gather area");
        float atGather = Flat(v.Transform.Position, HallFixture.GatherAt);
        Assert.InRange(atGather, 0.26f - agent.Speed * Frame - 1e-3f, 0.26f);
        Assert.Equal(VisitorState.WalkingToTable, v.State);
        Assert.Same(table, v.TargetTable);
        Assert.Same(v, table.Visitor);
        Assert.Equal(TableState.VisitorComing, table.State);
        Assert.True(v.GetComponent<Rigidbody>().IsKinematic);
        Assert.Equal(0, fx.Tables.GetVacantTablesCount(HallFixture.Room));
        Assert.True(agent.IsActiveAndEnabled && agent.HasPath);

        // (4) Seated at the table it reads for the order delay, then orders the room's only dish.
        fx.StepUntil(() => v.State != VisitorState.WalkingToTable, 10, "arrival at the table");
        float seated = host.GameTime;
        Assert.Equal(VisitorState.Reading, v.State);
        Assert.Equal(TableState.VisitorOrdering, table.State);
        Assert.Same(table._sittingPoint, v.Transform.Parent);
        Assert.True(Vector3.Distance(table._sittingPoint.Position, v.Transform.Position) < 1e-4f);
        Assert.False(agent.Enabled);
        Assert.True(v._menu.ActiveSelf);
        Assert.Equal(1, v._animator.TriggerCount("Sitting"));
        Assert.Equal(1, v._animator.TriggerCount("Reading"));
        Assert.Equal(0, fx.Spawner.VisitorsCount);

        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 3, "the order");
        Assert.InRange(host.GameTime - seated, 2f - 1e-4f, 2f + Frame + 1e-4f);
        Assert.Equal(ItemType.Coffee, table.Order.ItemType);
        Assert.Same(fx.Settings.ActiveOrders[1], table.Order);
        var bubble = table._orderUI;
        Assert.True(bubble.GameObject.ActiveSelf);
        Assert.Same(HallFixture.CoffeeIcon, bubble._icon.Sprite);
        Assert.Equal(VisitorState.WaitingOrder, v.State);
        Assert.False(v._menu.ActiveSelf);
        Assert.Equal(2, v._animator.TriggerCount("Sitting"));

        // (5) The player brings two coffees and steps up: one flies onto the table.
        fx.Player.Give(ItemType.Coffee, ItemType.Coffee);
        host.StepSeconds(0.6f);
        var top = fx.Player.Carrier.Items[1];
        fx.Player.Enter(table);
        Assert.Equal(TableState.VisitorAcceptingOrder, table.State);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);
        Assert.Same(table._itemPoint, top.Transform.Parent);
        float served = host.GameTime;
        // A second entry during the flight takes nothing more.
        fx.Player.Exit(table);
        fx.Player.Enter(table);
        Assert.Equal(1, fx.Player.Carrier.ItemsCount);

        // (6) When the dish has landed the visitor eats; then the money lies on the table.
        fx.StepUntil(() => table.State == TableState.VisitorEating, 1, "eating");
        Assert.InRange(host.GameTime - served, 0.5f - 1e-4f, 0.5f + Frame + 1e-4f);
        Assert.Null(table.Order);
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.Equal(VisitorState.Eating, v.State);
        Assert.Equal(1, v._animator.TriggerCount("Eating"));
        Assert.True(Vector3.Distance(table._itemPoint.Position, top.Transform.Position) < 1e-3f);
        float eating = host.GameTime;

        fx.StepUntil(() => table.State == TableState.MoneyOnTable, 4, "money on the table");
        Assert.InRange(host.GameTime - eating, 3f - 1e-4f, 3f + Frame + 1e-4f);
        host.Step(); // destroys take effect at the end of the frame
        Assert.False(v.Alive());
        Assert.False(top.Alive());
        Assert.Null(table.Visitor);
        Assert.Equal(0, fx.Visitors.VisitorsCount);
        Assert.Single(fx.Engine.FindAll<Money>());
        Assert.Null(fx.Tables.FindVacantTable(HallFixture.Room));

        // (7) The magnet collects the money: the table is vacant again.
        fx.CollectMoney();
        Assert.Equal(TableState.Empty, table.State);
        Assert.Same(table, fx.Tables.FindVacantTable(HallFixture.Room));
        Assert.Equal(10, MoneyController.Instance.Amount);
        float freed = host.GameTime;

        // The spawner notices within a second and sends the next visitor after its delay.
        fx.StepUntil(() => fx.Visitors.VisitorsCount == 1, 7, "next visitor");
        Assert.InRange(host.GameTime - freed, 5f, 6f + 2 * Frame);
    }

    [Fact]
    public void A_waiting_visitor_polls_every_half_second_and_takes_the_table_once_it_is_free()
    {
        using var fx = new HallFixture().Build(extraVisitors: 1, extra: f => HallFixture.Source(ItemType.Coffee, HallFixture.Room));
        var table = fx.TableList[0];
        var host = fx.Host;
        host.Step();
        float opened = host.GameTime;
        fx.StepUntil(() => fx.Visitors.VisitorsCount == 1, 6, "first visitor");
        var first = fx.LiveVisitors().Single();

        // The first visitor claims the table before the second pause ends: 5 s, then 10 s more.
        fx.StepUntil(() => fx.Visitors.VisitorsCount == 2, 16, "second visitor");
        Assert.InRange(host.GameTime - opened, 20f - 1e-4f, 20f + 2 * Frame);
        var second = fx.LiveVisitors().Single(x => x != first);
        Assert.True(first.State >= VisitorState.Reading);
        Assert.Equal(1, fx.Spawner.VisitorsCount); // the seated one no longer counts

        fx.StepUntil(() => second.State == VisitorState.WaitingTable, 5, "second at the gather area");
        float waitingSince = host.GameTime;
        Assert.False(second._navAgent.Enabled);

        // Serve the first visitor; while the table is busy the second keeps waiting.
        fx.StepUntil(() => table.State == TableState.VisitorWaitingOrder, 5, "order");
        fx.Player.Give(ItemType.Coffee);
        host.StepSeconds(0.6f);
        fx.Player.Enter(table);
        fx.StepUntil(() => table.State == TableState.MoneyOnTable, 5, "meal over");
        Assert.Equal(VisitorState.WaitingTable, second.State);
        fx.CollectMoney();
        float freed = host.GameTime;

        fx.StepUntil(() => second.State != VisitorState.WaitingTable, 1, "second claims the table");
        float claimed = host.GameTime;
        Assert.InRange(claimed - freed, 0f, 0.5f + Frame);
        // It asks on a half-second beat that started when it arrived.
        float beats = (claimed - waitingSince) / 0.5f;
        Assert.True(MathF.Abs(beats - MathF.Round(beats)) * 0.5f <= Frame + 1e-3f, $"claim at {claimed - waitingSince:0.000} s after arriving");
        Assert.Same(table, second.TargetTable);
        Assert.Equal(VisitorState.WalkingToTable, second.State);
        fx.StepUntil(() => second.State == VisitorState.Reading, 10, "second sits");
    }
}
