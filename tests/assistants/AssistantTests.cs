/*
 * Runs the assistant's state machine in a small simulated hall and checks its round: find a table
 * with a marker, fetch it, find a waiting visitor, hand it over, search again. Each test builds a
 * MarkerHallFixture, adds the assistant through the extra callback, then steps game time and
 * compares the state with the animator flags, the item in hand and the tables' vacancy. The later
 * tests disturb the round: no marker to fetch, a player who gets there first, or a table and
 * visitor of another room. Nothing moves until the fixture's host is stepped, so the order of
 * steps and changes is part of each test.
 */
using Larkmoor.Tests.Service;
using State = Larkmoor.AssistantStateMachine.AssistantState;

namespace Larkmoor.Tests.Assistants;

public class AssistantTests
{
    private const float Frame = HeadlessHost.FrameTime;
    private static readonly Vector3 AssistantAt = new(-4, 0, 0);

    /// <summary>
    /// The callback runs inside Build, so the assistant is set by the time the pair is returned.
    /// The room goes to the assistant only, not to the tables. The caller must dispose the fixture,
    /// which is why tests follow this with a using of fx.
    /// </summary>
    private static (MarkerHallFixture fx, AssistantStateMachine a) Hall(int tables = 1, int room = MarkerHallFixture.Room)
    {
        AssistantStateMachine assistant = null;
        var fx = new MarkerHallFixture().Build(tables: tables, extra: f => assistant = MarkerHallFixture.Assistant("Assistant", AssistantAt, room));
        return (fx, assistant);
    }

    /// <summary>
    /// Steps the game until the visitor really waits, so the assistant also gets those frames and
    /// may already react to the visitor when this returns.
    /// </summary>
    private static Visitor WaitingVisitor(MarkerHallFixture fx, Vector3 spot, int room = MarkerHallFixture.Room)
    {
        var v = fx.SpawnVisitor(spot, spot, room);
        fx.StepUntil(() => v.State == VisitorState.WaitingTable, 1, "the visitor waits");
        return v;
    }

    /// <summary>
    /// These two read the flags that drive the animation, so a test can catch a state change that
    /// left the wrong pose behind.
    /// </summary>
    private static bool Carrying(AssistantStateMachine a) => a._relations._animator.GetBool("Carrying");
    private static bool Moving(AssistantStateMachine a) => a._movement._animator.GetBool("Moving");

    /// <summary>
    /// Follows one whole round in order; each stage starts from the state the previous one left.
    /// </summary>
    [Fact]
    public void The_assistant_fetches_the_marker_and_hands_it_to_a_waiting_visitor()
    {
        var (fx, a) = Hall();
        using var _ = fx;
        var table = fx.TableList[0];
        fx.Host.Step();
        // The first search is made on the first frame and finds the table at once.
        Assert.Equal(State.MoveToTable, a.State);
        Assert.True(Moving(a));
        Assert.False(Carrying(a));
        Assert.Same(table.Transform, a._movement.Target);

        // Waits for the old state to end, not for the expected one to begin, so a wrong next state
        // shows up in the assert below. The other tests use the same pattern.
        fx.StepUntil(() => a.State != State.MoveToTable, 5, "at the table");
        Assert.Equal(State.WaitForVisitor, a.State);
        Assert.False(Moving(a));
        Assert.True(Carrying(a));
        var marker = Assert.IsType<TableMaker>(a._controller.PickedItem);
        Assert.Same(table, marker.TargetTable);
        Assert.Same(a._controller._hand, marker.Transform.Parent);
        // Checked besides the parent, since a marker could hang under the hand and still be offset
        // from it.
        Assert.Equal(a._controller._hand.Position, marker.Transform.Position);
        Assert.False(table.IsNumberMarekerOnTable);
        // The assistant stopped at the edge of the table's volume, where the path ended.
        var edge = table.GetComponent<Collider>().ClosestPoint(AssistantAt);
        // Only X and Z are compared, so a difference in height does not count as distance.
        Assert.True(Vector2.Distance(new(edge.X, edge.Z), new(a.Transform.Position.X, a.Transform.Position.Z)) <= 0.16f);

        // While it carries the marker the table still counts as vacant.
        fx.Host.StepSeconds(2f);
        Assert.Equal(State.WaitForVisitor, a.State);
        Assert.Equal(1, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));

        var v = WaitingVisitor(fx, new Vector3(2, 0, -4));
        // The 0.6 s limit leaves room for one search at the half-second pace that the next test
        // measures for tables.
        fx.StepUntil(() => a.State == State.MoveToVisitor, 0.6f, "visitor found");
        Assert.True(Moving(a));
        fx.StepUntil(() => a.State != State.MoveToVisitor, 8, "at the visitor");
        // Handed over: empty-handed it searches again and finds no marker (the visitor has it).
        Assert.Equal(State.WaitForTable, a.State);
        Assert.False(Carrying(a));
        Assert.Same(table, v.TargetTable);
        Assert.Equal(VisitorState.WalkingToTable, v.State);
        Assert.Null(a._controller.PickedItem);
        // The handover alone does not take the table: it counts as vacant while the visitor walks,
        // and drops to 0 only once the visitor sits.
        Assert.Equal(1, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));

        fx.StepUntil(() => v.State == VisitorState.Reading, 8, "the visitor sits");
        Assert.Equal(0, fx.Tables.GetVacantTablesCount(MarkerHallFixture.Room));
        // No marker on the table now: the assistant searches without moving.
        Assert.Equal(State.WaitForTable, a.State);
    }

    /// <summary>
    /// Measures the search interval by making a marker appear between two searches and timing when
    /// it is noticed.
    /// </summary>
    [Fact]
    public void Without_markers_the_assistant_searches_every_half_second_without_moving()
    {
        Table table = null;
        AssistantStateMachine a = null;
        using var fx = new MarkerHallFixture().Build(tables: 1, extra: f =>
        {
            table = f.TableList[0];
            table._numberMarkerTemplate = null; // the table starts without its marker
            a = MarkerHallFixture.Assistant("Assistant", AssistantAt, MarkerHallFixture.Room);
        });
        fx.Host.Step();
        // The first search falls on this frame, so later ones are due 0.5, 1.0 and 1.5 s after it.
        float first = fx.Host.GameTime;
        Assert.Equal(State.WaitForTable, a.State);
        // Ends between the searches at 1.0 and 1.5 s, so the marker restored below can only be
        // noticed at 1.5 s. Stopping on a multiple of 0.5 would make the expected time ambiguous.
        fx.Host.StepSeconds(1.2f);
        Assert.Equal(State.WaitForTable, a.State);
        Assert.Equal(AssistantAt, a.Transform.Position);
        Assert.False(Moving(a));

        // The template is put back before RestoreMarker is called, and the assert after it
        // confirms that a marker is there to be found.
        table._numberMarkerTemplate = fx.MarkerTemplate;
        table.RestoreMarker();
        Assert.True(table.IsNumberMarekerOnTable);
        fx.StepUntil(() => a.State == State.MoveToTable, 1, "the table is found");
        // Found at the next search, 1.5 s after the first one.
        Assert.InRange(fx.Host.GameTime - first, 1.5f - 1e-4f, 1.5f + 1e-4f);
    }

    /// <summary>
    /// The assistant is already on its way when the marker goes; it still walks to the table and
    /// finds out only on arrival.
    /// </summary>
    [Fact]
    public void When_the_player_takes_the_marker_first_the_assistant_goes_back_to_searching_for_a_table()
    {
        var (fx, a) = Hall();
        using var _ = fx;
        var table = fx.TableList[0];
        fx.Host.Step();
        Assert.Equal(State.MoveToTable, a.State);
        fx.GiveMarker(table);
        fx.StepUntil(() => a.State != State.MoveToTable, 5, "arrival");
        Assert.Equal(State.WaitForTable, a.State);
        Assert.Null(a._controller.PickedItem);
        Assert.False(Carrying(a));
        Assert.False(Moving(a));
        // The player still has the marker, so the assistant did not take it from them.
        Assert.Single(fx.Player.Carrier.Items);

        // Once the marker is back on the table it is fetched again.
        fx.Host.StepSeconds(0.6f);
        fx.Player.Carrier.ClearAllItems();
        fx.StepUntil(() => a.State == State.MoveToTable, 0.6f, "searching again");
        fx.StepUntil(() => a.State == State.WaitForVisitor, 5, "marker fetched");
        Assert.Same(table, ((TableMaker)a._controller.PickedItem).TargetTable);
    }

    /// <summary>
    /// Two tables are needed: the assistant carries the marker of the first while the player serves
    /// the visitor with that of the second.
    /// </summary>
    [Fact]
    public void When_the_player_serves_its_visitor_first_the_assistant_keeps_the_marker_and_looks_for_another()
    {
        var (fx, a) = Hall(tables: 2);
        using var _ = fx;
        var (t0, t1) = (fx.TableList[0], fx.TableList[1]);
        fx.Host.Step();
        fx.StepUntil(() => a.State == State.WaitForVisitor, 5, "marker fetched");
        var carried = (TableMaker)a._controller.PickedItem;
        Assert.Same(t0, carried.TargetTable);
        // It carries one marker at a time: the other table keeps its own.
        Assert.True(t1.IsNumberMarekerOnTable);

        var v = WaitingVisitor(fx, new Vector3(3, 0, -4));
        fx.StepUntil(() => a.State == State.MoveToVisitor, 0.6f, "visitor found");
        // Must come after the assistant has chosen the visitor and before it arrives, or the
        // visitor would not be lost on the way.
        fx.GiveMarker(t1);
        fx.Player.Enter(v);
        Assert.Same(t1, v.TargetTable);
        fx.StepUntil(() => a.State != State.MoveToVisitor, 8, "arrival");
        Assert.Equal(State.WaitForVisitor, a.State);
        // The very same marker object is kept, not put back and fetched again.
        Assert.Same(carried, a._controller.PickedItem);
        Assert.True(Carrying(a));
        Assert.Same(a._controller._hand, carried.Transform.Parent);

        var w = WaitingVisitor(fx, new Vector3(-2, 0, -4));
        fx.StepUntil(() => w.State == VisitorState.WalkingToTable, 8, "the second visitor gets the marker");
        Assert.Same(t0, w.TargetTable);
        // A handover uses the marker up, which the room test below relies on when it checks that
        // its marker is still alive.
        Assert.False(carried.Alive());
    }

    /// <summary>
    /// Both orders of the room numbers are tried, so a rule that merely compared which is larger
    /// would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void An_assistant_serves_only_its_own_room(int assistantRoom, int hallRoom)
    {
        AssistantStateMachine a = null;
        using var fx = new MarkerHallFixture().Build(tables: 0, extra: f =>
        {
            // The hall is built with no tables of its own, so this one, in the hall's room, is the
            // only one to find. It is added to TableList by hand because the test looks it up
            // there.
            f.TableList.Add(f.Table("Other Table", new Vector3(0, 0, 3), hallRoom));
            a = MarkerHallFixture.Assistant("Assistant", AssistantAt, assistantRoom);
        });
        fx.Host.Step();
        WaitingVisitor(fx, new Vector3(2, 0, -4), hallRoom);
        // Long enough for several half-second searches, with both a marker and a waiting visitor
        // present in the other room.
        fx.Host.StepSeconds(3f);
        Assert.Equal(State.WaitForTable, a.State);
        Assert.Equal(AssistantAt, a.Transform.Position);
        Assert.True(fx.TableList[0].IsNumberMarekerOnTable);

        // Given a marker of the other room by hand, it never hands it to that room's visitor.
        var marker = (TableMaker)fx.TableList[0]._storage.PickItem();
        // The assistant would never fetch this marker itself, so the test puts it in its hand and
        // starts the visitor search directly. The callback would record any visitor offered; null
        // after 2 s means none was.
        a._controller.TakeInHand(marker);
        Transform offered = null;
        a._relations.WaitForFreeVisitor(v => offered = v);
        fx.Host.StepSeconds(2f);
        Assert.Null(offered);
        Assert.True(marker.Alive());
    }
}
