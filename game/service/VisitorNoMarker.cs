namespace Larkmoor;

/// <summary>
/// A visitor of the hall without markers: walks from the door to a spot of the gather area, waits
/// there for a vacant table of its room, claims it, walks to it and sits down; from then on the
/// table drives it (reading, waiting for the dish, eating) and finally removes it.
/// </summary>
public class VisitorNoMarker : HallVisitor, IAnnouncesVisitors<VisitorNoMarker>, IAnnouncesSitting<TableNoMarker>
{
    /// <summary>Seconds between two looks for a vacant table while waiting.</summary>
    public const float TablePollDelay = 0.5f;

    private static readonly EngineSlot<Action<TableNoMarker>> _onSit = new();
    public static EngineEvent<Action<TableNoMarker>> OnSit { get; } = new(_onSit);
    private static readonly EngineSlot<Action<VisitorNoMarker, int>> _onCreateVisitor = new();
    public static EngineEvent<Action<VisitorNoMarker, int>> OnCreateVisitor { get; } = new(_onCreateVisitor);
    private static readonly EngineSlot<Action<VisitorNoMarker, int>> _onDestroyVisitor = new();
    public static EngineEvent<Action<VisitorNoMarker, int>> OnDestroyVisitor { get; } = new(_onDestroyVisitor);

    private readonly Action<TableNoMarker> _onTableFound;

    public VisitorNoMarker()
    {
        _onTableFound = OnTableFound;
    }

    public TableNoMarker TargetTable { get; private set; }

    protected override void AnnounceCreated() => _onCreateVisitor.Value?.Invoke(this, RoomNumber);

    protected override void AnnounceDestroyed() => _onDestroyVisitor.Value?.Invoke(this, RoomNumber);

    protected override void ArriveAtGatherPoint()
    {
        base.ArriveAtGatherPoint();
        new VisitorWaitingTable(this, RoomNumber).Start(TablePollDelay, _onTableFound);
    }

    private void OnTableFound(TableNoMarker table)
    {
        table.AddVisitor(this);
        TargetTable = table;
        WalkToTable(table, table.VisitorDestinationPoint);
    }

    protected override void SitDown()
    {
        _onSit.Value?.Invoke(TargetTable);
        if (TargetTable.Alive()) TargetTable.SitVisitor(this);
        State = VisitorState.Reading;
    }

    /// <summary>
    /// The visitor's wait for a table: looks at once, then every <c>delay</c> seconds, and calls
    /// back with the first vacant table of its room. Only its own routine refers to it.
    /// </summary>
    public sealed class VisitorWaitingTable
    {
        private readonly Component _owner;
        private readonly int _roomNumber;
        private Routine _routine;

        public VisitorWaitingTable(Component owner, int roomNumber)
        {
            _owner = owner;
            _roomNumber = roomNumber;
        }

        public void Start(float delay, Action<TableNoMarker> onCompleteCallback)
        {
            Stop();
            if (!_owner.Alive()) return;
            _routine = _owner.StartRoutine(WaitingTableRoutine(delay, onCompleteCallback));
        }

        public void Stop()
        {
            if (_routine == null) return;
            if (_owner.Alive()) _owner.StopRoutine(_routine);
            _routine = null;
        }

        private IEnumerator WaitingTableRoutine(float delay, Action<TableNoMarker> onCompleteCallback)
        {
            var wait = new WaitForSeconds(delay);
            while (true)
            {
                var tables = TablesControllerNoMarker.Instance;
                var table = tables.Alive() ? tables.FindVacantTable(_roomNumber) : null;
                if (table != null)
                {
                    _routine = null;
                    onCompleteCallback?.Invoke(table);
                    yield break;
                }
                yield return wait;
            }
        }
    }
}
