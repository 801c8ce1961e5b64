namespace Larkmoor;

/// <summary>
/// A visitor of the hall without markers: walks from the door to a spot of the gather area, waits
/// there for a vacant table of its room, claims it, walks to it and sits down; from then on the
/// table drives it (reading, waiting for the dish, eating) and finally removes it.
/// Without a walkable area to walk on, a visitor counts as arrived at once.
/// </summary>
public class VisitorNoMarker : Component
{
    /// <summary>Remaining path length below which the visitor has arrived.</summary>
    public const float ArriveDistance = 0.26f;
    /// <summary>Seconds between two looks for a vacant table while waiting.</summary>
    public const float TablePollDelay = 0.5f;

    private static readonly EngineSlot<Action<TableNoMarker>> _onSit = new();
    public static event Action<TableNoMarker> OnSit { add => _onSit.Value += value; remove => _onSit.Value -= value; }
    private static readonly EngineSlot<Action<VisitorNoMarker, int>> _onCreateVisitor = new();
    public static event Action<VisitorNoMarker, int> OnCreateVisitor { add => _onCreateVisitor.Value += value; remove => _onCreateVisitor.Value -= value; }
    private static readonly EngineSlot<Action<VisitorNoMarker, int>> _onDestroyVisitor = new();
    public static event Action<VisitorNoMarker, int> OnDestroyVisitor { add => _onDestroyVisitor.Value += value; remove => _onDestroyVisitor.Value -= value; }

    internal Animator _animator;
    internal NavMeshAgent _navAgent;
    internal GameObject _menu;
    internal VisitorState _state;

    private readonly int _sittingId;
    private readonly int _readingId;
    private readonly int _eatingId;
    private readonly int _speedId;
    private readonly Action<TableNoMarker> _onTableFound;

    public VisitorNoMarker()
    {
        _sittingId = Animator.StringToHash("Sitting");
        _readingId = Animator.StringToHash("Reading");
        _eatingId = Animator.StringToHash("Eating");
        _speedId = Animator.StringToHash("Speed");
        _onTableFound = OnTableFound;
    }

    public VisitorState State { get => _state; set => _state = value; }
    public TableNoMarker TargetTable { get; private set; }
    public int RoomNumber { get; private set; }

    public void Init(int roomNumer)
    {
        RoomNumber = roomNumer;
        _onCreateVisitor.Value?.Invoke(this, roomNumer);
    }

    public void SetGatherDestination(Vector3 targetPosition)
    {
        bool walking = _navAgent.Alive() && _navAgent.SetDestination(targetPosition);
        State = VisitorState.WalkingToGatherPoint;
        if (!walking) ArriveAtGatherPoint();
    }

    public void StartReading()
    {
        if (_menu.Alive()) _menu.SetActive(true);
        if (_animator.Alive()) _animator.SetTrigger(_readingId);
        State = VisitorState.Reading;
    }

    public void StartWaiting()
    {
        if (_menu.Alive()) _menu.SetActive(false);
        if (_animator.Alive()) _animator.SetTrigger(_sittingId);
        State = VisitorState.WaitingOrder;
    }

    public void StartEating()
    {
        if (_menu.Alive()) _menu.SetActive(false);
        if (_animator.Alive()) _animator.SetTrigger(_eatingId);
        State = VisitorState.Eating;
    }

    protected override void Update()
    {
        if (!_navAgent.Alive() || !_navAgent.IsActiveAndEnabled || !_navAgent.HasPath) return;
        if (_navAgent.RemainingDistance < ArriveDistance)
        {
            _navAgent.Enabled = false;
            if (State == VisitorState.WalkingToTable) ArriveAtTable();
            else if (State == VisitorState.WalkingToGatherPoint) ArriveAtGatherPoint();
        }
        var v = _navAgent.Velocity;
        if (_animator.Alive()) _animator.SetFloat(_speedId, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
    }

    protected override void OnDestroy() => _onDestroyVisitor.Value?.Invoke(this, RoomNumber);

    private void ArriveAtGatherPoint()
    {
        State = VisitorState.WaitingTable;
        new VisitorWaitingTable(this, RoomNumber).Start(TablePollDelay, _onTableFound);
    }

    private void OnTableFound(TableNoMarker table)
    {
        table.AddVisitor(this);
        TargetTable = table;
        var body = GetComponent<Rigidbody>();
        bool walking = false;
        if (_navAgent.Alive())
        {
            _navAgent.Enabled = false;
            if (body != null) body.IsKinematic = true;
            _navAgent.Enabled = true;
            _navAgent.ResetPath();
            var point = table.VisitorDestinationPoint.Alive() ? table.VisitorDestinationPoint : table.Transform;
            walking = _navAgent.SetDestination(point.Position);
        }
        else if (body != null) body.IsKinematic = true;
        State = VisitorState.WalkingToTable;
        if (!walking)
        {
            if (_navAgent.Alive()) _navAgent.Enabled = false;
            ArriveAtTable();
        }
    }

    private void ArriveAtTable()
    {
        if (_animator.Alive()) _animator.SetTrigger(_sittingId);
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
