namespace Larkmoor;

/// <summary>
/// What the visitors of both halls share: the walk from the door to a spot of the gather area, the
/// walk to the table it has been given, sitting down on arrival, and the reading, waiting and
/// eating steps its table drives. Each hall decides how a visitor gets its table and how its
/// arrival is announced.
/// Without a walkable area to walk on, a visitor counts as arrived at once.
/// </summary>
public abstract class HallVisitor : Component
{
    /// <summary>Remaining path length below which the visitor has arrived.</summary>
    public const float ArriveDistance = 0.26f;

    internal Animator _animator;
    internal NavMeshAgent _navAgent;
    internal GameObject _menu;
    internal VisitorState _state;

    private readonly int _sittingId;
    private readonly int _readingId;
    private readonly int _eatingId;
    private readonly int _speedId;

    protected HallVisitor()
    {
        _sittingId = Animator.StringToHash("Sitting");
        _readingId = Animator.StringToHash("Reading");
        _eatingId = Animator.StringToHash("Eating");
        _speedId = Animator.StringToHash("Speed");
    }

    public VisitorState State { get => _state; set => _state = value; }
    public int RoomNumber { get; private set; }

    /// <summary>Announces the new visitor (with its room) to the registry.</summary>
    protected abstract void AnnounceCreated();

    /// <summary>Announces the destroyed visitor (with its room) to the registry.</summary>
    protected abstract void AnnounceDestroyed();

    /// <summary>Tells the spawners this visitor sits down, then lets its table seat it.</summary>
    protected abstract void SitDown();

    public void Init(int roomNumer)
    {
        RoomNumber = roomNumer;
        AnnounceCreated();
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

    protected override void OnDestroy() => AnnounceDestroyed();

    /// <summary>The visitor stands at the gather area and waits for a table.</summary>
    protected virtual void ArriveAtGatherPoint() => State = VisitorState.WaitingTable;

    /// <summary>
    /// Leaves for a table: the body turns kinematic, the agent walks to the table's destination point
    /// (or its position). Arrives at once when there is no path to walk.
    /// </summary>
    protected void WalkToTable(Component table, Transform destination)
    {
        var body = GetComponent<Rigidbody>();
        bool walking = false;
        if (_navAgent.Alive())
        {
            _navAgent.Enabled = false;
            if (body != null) body.IsKinematic = true;
            _navAgent.Enabled = true;
            _navAgent.ResetPath();
            var point = destination.Alive() ? destination : table.Transform;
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
        SitDown();
    }
}
