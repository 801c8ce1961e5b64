/*
 * Runs a simulated hall in which visitors get their table from a marker the player carries, and
 * checks who may take a marker, when a table stops being vacant and when the spawner sends
 * someone. Each test builds its own MarkerHallFixture, steps the host once so the hall starts,
 * then drives time with StepUntil or StepSeconds and the player with Enter and Exit. State is read
 * straight from the visitor, the tables and the player's carrier. An entry takes effect inside the
 * call, while walking, sitting and destruction need further steps, so the order of steps and
 * assertions matters.
 */
namespace Larkmoor.Tests.Service;

public class MarkerVisitorTests
{
    private const float Frame = HeadlessHost.FrameTime;
    /// <summary>
    /// Measures on the ground plane only: a height difference between a visitor and its goal does
    /// not count as distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A visitor spawned at the door that has walked to the gather area and waits there.</summary>
    private static Visitor WaitingVisitor(MarkerHallFixture fx)
    {
        // The visitor is spawned walking, so the helper has to step time before handing it out; a
        // visitor that does not arrive within 5 seconds fails here and not in the calling test.
        var v = fx.SpawnVisitor(MarkerHallFixture.DoorAt, MarkerHallFixture.GatherAt);
        fx.StepUntil(() => v.State == VisitorState.WaitingTable, 5, "the visitor waits");
        return v;
    }

    [Fact]
    public void A_visitor_walks_to_the_gather_area_and_waits_there_for_a_marker()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        fx.Host.Step();
        var v = fx.SpawnVisitor(MarkerHallFixture.DoorAt, MarkerHallFixture.GatherAt);
        Assert.Equal(VisitorState.WalkingToGatherPoint, v.State);
        Assert.Same(v, fx.Visitors.FindVisitor(MarkerHallFixture.Room, VisitorState.WalkingToGatherPoint));
        fx.StepUntil(() => v.State != VisitorState.WalkingToGatherPoint, 5, "arrival");
        Assert.Equal(VisitorState.WaitingTable, v.State);
        // Arrival is noticed on the first frame with less than 0.26 left, so the visitor may be up
        // to one frame's travel further on. At a speed of 3 and a frame of 1/60 s, for example,
        // the lower bound would be 0.26 - 0.05 - 0.001 = 0.209.
        Assert.InRange(Flat(v.Transform.Position, MarkerHallFixture.GatherAt), 0.26f - v._navAgent.Speed * Frame - 1e-3f, 0.26f);
        Assert.False(v._navAgent.Enabled);

        // It does not look for a table itself: with a marker lying on the table it waits on.
        fx.Host.StepSeconds(3f);
        Assert.Equal(VisitorState.WaitingTable, v.State);
        Assert.Null(v.TargetTable);
        // The marker still lying there shows that waiting neither takes nor reserves it.
        Assert.True(fx.TableList[0].IsNumberMarekerOnTable);
    }

    [Fact]
    public void The_player_hands_over_the_topmost_marker_and_the_visitor_walks_to_its_table_and_sits()
    {
        using var fx = new MarkerHallFixture().Build(tables: 2);
        fx.Host.Step();
        var (a, b) = (fx.TableList[0], fx.TableList[1]);
        // The order of giving sets the order on the stack: a's marker, b's marker, then the
        // coffee. The handover must therefore look past the dish to find b's marker.
        var ma = fx.GiveMarker(a);
        var mb = fx.GiveMarker(b);
        fx.Player.Give(ItemType.Coffee);
        var v = WaitingVisitor(fx);
        var sits = new List<Table>();
        Action<Table> onSit = sits.Add;
        // OnSit is static and outlives the fixture, so the handler is taken off again in the
        // finally block; left in place, it would go on collecting visitors seated by other tests.
        Visitor.OnSit.Add(onSit);
        try
        {
            // No step follows the entry before the checks: table, state and stack have to change
            // within this call. Three items were carried and two remain.
            fx.Player.Enter(v);
            // The topmost marker (b's) is taken; a's marker and the dish stay on the stack.
            Assert.Same(b, v.TargetTable);
            Assert.Equal(VisitorState.WalkingToTable, v.State);
            Assert.Equal(2, fx.Player.Carrier.ItemsCount);
            Assert.Contains(ma, fx.Player.Carrier.Items);
            Assert.True(v.GetComponent<Rigidbody>().IsKinematic);
            Assert.True(v._navAgent.IsActiveAndEnabled && v._navAgent.HasPath);
            Assert.Equal(b.VisitorDestinationPoint.Position.X, v._navAgent.Destination.X, 3);
            Assert.Equal(b.VisitorDestinationPoint.Position.Z, v._navAgent.Destination.Z, 3);
            // The effect appears 2 units above the visitor; the marker is used up.
            var effect = Assert.Single(fx.Effects());
            Assert.Equal(v.Transform.Position + new Vector3(0, 2, 0), effect.Transform.Position);
            // The used marker is gone only once a destroy has taken effect at the end of a frame,
            // hence one step before Alive is asked.
            fx.Host.Step();
            Assert.False(mb.Alive());
            // The table is told nothing yet: it stays vacant while the visitor walks.
            Assert.True(b.IsVacant);
            Assert.Equal(2, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));

            fx.StepUntil(() => v.State != VisitorState.WalkingToTable, 8, "arrival at the table");
            Assert.Equal(VisitorState.Reading, v.State);
            // Sitting down is what links the table to the visitor; until then only the visitor
            // knew its target.
            Assert.Same(v, b.Visitor);
            Assert.Same(b, Assert.Single(sits));
            Assert.Same(b._sittingPoint, v.Transform.Parent);
            Assert.Equal(1, v._animator.TriggerCount("Sitting"));
            Assert.Equal(1, v._animator.TriggerCount("Reading"));
            Assert.True(v._menu.ActiveSelf);
            Assert.Equal(1, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));
        }
        finally { Visitor.OnSit.Remove(onSit); }
    }

    [Fact]
    public void A_visitor_still_walking_to_the_gather_area_takes_a_marker_and_turns_to_the_table()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        fx.Host.Step();
        var table = fx.TableList[0];
        fx.GiveMarker(table);
        var v = fx.SpawnVisitor(MarkerHallFixture.DoorAt, MarkerHallFixture.GatherAt);
        // The pause must end before the visitor arrives, otherwise the test would repeat the
        // waiting case; the next assertion guards that.
        fx.Host.StepSeconds(0.4f);
        Assert.Equal(VisitorState.WalkingToGatherPoint, v.State);
        fx.Player.Enter(v);
        Assert.Equal(VisitorState.WalkingToTable, v.State);
        Assert.Same(table, v.TargetTable);
        fx.StepUntil(() => v.State == VisitorState.Reading, 8, "seated");
        Assert.Same(v, table.Visitor);
    }

    [Theory]
    [InlineData(false)] // walking to its table
    [InlineData(true)]  // seated
    public void A_visitor_with_a_table_takes_no_further_marker(bool seated)
    {
        using var fx = new MarkerHallFixture().Build(tables: 2);
        fx.Host.Step();
        var (a, b) = (fx.TableList[0], fx.TableList[1]);
        var v = WaitingVisitor(fx);
        fx.GiveMarker(a);
        fx.Host.StepSeconds(0.6f);
        fx.Player.Enter(v);
        // Leaving first makes the later Enter a fresh entry, so a refusal there cannot come from
        // the player still standing at the visitor.
        fx.Player.Exit(v);
        if (seated) fx.StepUntil(() => v.State == VisitorState.Reading, 8, "seated");
        var mb = fx.GiveMarker(b);
        fx.Host.StepSeconds(0.6f);
        fx.Player.Enter(v);
        Assert.Same(a, v.TargetTable);
        // The single item left proves two things: a's marker was used up at the first entry, and
        // b's was not taken at the second.
        Assert.Same(mb, Assert.Single(fx.Player.Carrier.Items));
        Assert.True(mb.Alive());
    }

    [Fact]
    public void A_player_without_a_marker_changes_nothing()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1);
        fx.Host.Step();
        // A stack that holds dishes only must be treated like one without anything to hand over,
        // so both dishes are still counted at the end.
        fx.Player.Give(ItemType.Coffee, ItemType.Tea);
        var v = WaitingVisitor(fx);
        fx.Player.Enter(v);
        Assert.Equal(VisitorState.WaitingTable, v.State);
        Assert.Null(v.TargetTable);
        Assert.Equal(2, fx.Player.Carrier.ItemsCount);
        Assert.Empty(fx.Effects());
    }

    [Fact]
    public void One_table_the_first_visitor_comes_at_once_the_next_within_the_check_after_the_meal()
    {
        using var fx = new MarkerHallFixture().Build(tables: 1, spawner: true,
            extra: _ => HallFixture.Source(ItemType.Coffee, MarkerHallFixture.Room));
        var table = fx.TableList[0];
        fx.Host.Step();
        // The spawner's first check falls on the frame just stepped, which makes this the zero
        // point for the 4-second beat tested at the end.
        float start = fx.Host.GameTime;
        var v = Assert.Single(fx.LiveVisitors());
        Assert.Equal(MarkerHallFixture.DoorAt, v.Transform.Position);
        Assert.Equal(1, fx.Spawner.VisitorsCount);
        fx.StepUntil(() => v.State == VisitorState.WaitingTable, 5, "waiting");

        // The table is still vacant, but one visitor is underway: no second one comes.
        fx.Host.StepSeconds(4.5f);
        // The 4.5 seconds just stepped are longer than the 4 between two checks, so at least one
        // check has passed without a second visitor.
        Assert.Single(fx.LiveVisitors());
        fx.GiveMarker(table);
        fx.Player.Enter(v);
        // Marker taken, not yet seated: still counted, and the table still counts as vacant.
        Assert.Equal(1, fx.Spawner.VisitorsCount);
        Assert.Equal(1, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));
        fx.StepUntil(() => v.State == VisitorState.Reading, 8, "seated");
        // Sitting down moves both numbers at once: the visitor leaves the spawner's count and the
        // table leaves the vacant ones.
        Assert.Equal(0, fx.Spawner.VisitorsCount);
        Assert.Equal(0, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));

        fx.Player.Give(ItemType.Coffee);
        fx.StepUntil(() => table.Order != null, 3, "the order");
        fx.Player.Exit(v);
        // Entering the table serves the coffee. The player leaves the visitor first, and the order
        // must exist by now.
        fx.Player.Enter(table);
        fx.StepUntil(() => table.IsVacant, 5, "the meal ends");
        float freed = fx.Host.GameTime;
        // In the frame that frees the table nobody new has come yet. The seated visitor is
        // excluded by reference, since it may still be listed.
        Assert.DoesNotContain(fx.LiveVisitors(), x => x.Alive() && x != v);
        fx.StepUntil(() => fx.LiveVisitors().Any(x => x != v), 4.1f, "the next visitor");
        float next = fx.Host.GameTime;
        // A table freed just before a check is filled almost at once, one freed just after it
        // waits nearly the full 4 seconds; one frame is added for the step size.
        Assert.InRange(next - freed, 0, 4f + Frame);
        // It comes at one of the spawner's checks, every 4 seconds from the first frame.
        float sinceStart = next - start;
        // The difference is the distance to the nearest check, in intervals. A visitor after 24.02
        // s gives 6.005 - 6 = 0.005 and passes, one after 22 s is half an interval off and fails;
        // 0.01 allows 0.04 s.
        Assert.InRange(sinceStart / 4f - MathF.Round(sinceStart / 4f), -0.01f, 0.01f);
    }

    [Fact]
    public void Extra_visitors_come_one_per_check_and_seated_visitors_of_another_room_change_nothing()
    {
        // One vacant table plus two extra visitors makes a limit of three, reached after the first
        // frame and two checks; the third check must add nobody.
        using var fx = new MarkerHallFixture().Build(tables: 1, spawner: true, extraVisitors: 2, extra: f =>
        {
            f.TableList.Add(f.Table("Other Room", new Vector3(3, 0, -1), 2));
        });
        fx.Host.Step();
        Assert.Single(fx.LiveVisitors());
        fx.Host.StepSeconds(4f);
        Assert.Equal(2, fx.LiveVisitors().Count);
        fx.Host.StepSeconds(4f);
        Assert.Equal(3, fx.LiveVisitors().Count);
        fx.Host.StepSeconds(4f);
        Assert.Equal(3, fx.LiveVisitors().Count);
        Assert.Equal(3, fx.Spawner.VisitorsCount);

        // A visitor seated at the room-2 table does not lower this room's count.
        var stranger = fx.SpawnVisitor(new Vector3(3, 0, -3), new Vector3(3, 0, -3), room: 2);
        // Index 1 is the room-2 table, which was added through the extra callback after the one
        // the fixture builds.
        fx.GiveMarker(fx.TableList[1]);
        fx.Player.Enter(stranger);
        fx.StepUntil(() => stranger.State == VisitorState.Reading, 5, "seated in room 2");
        // The stranger has sat down, which would bring the number to 2 if seats of other rooms
        // were counted.
        Assert.Equal(3, fx.Spawner.VisitorsCount);
    }
}
