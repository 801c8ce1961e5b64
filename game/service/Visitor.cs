namespace Larkmoor;

/// <summary>
/// A visitor of the hall with markers: walks from the door to a spot of the gather area and waits
/// there until someone hands it a table's marker (the player walking into it, or an assistant);
/// then it walks to that table, which seats it, drives it through reading, waiting and eating,
/// and finally removes it. A visitor takes at most one marker.
/// Without a walkable area to walk on, a visitor counts as arrived at once.
/// </summary>
public class Visitor : Component
{
    /// <summary>Remaining path length below which the visitor has arrived.</summary>
    public const float ArriveDistance = 0.26f;
    /// <summary>How far above the visitor the effect of a taken marker appears.</summary>
    public const float DisappearEffectHeight = 2f;

    private static readonly EngineSlot<Action<Table>> _onSit = new();
    public static event Action<Table> OnSit { add => _onSit.Value += value; remove => _onSit.Value -= value; }
    private static readonly EngineSlot<Action<Visitor, int>> _onCreateVisitor = new();
    public static event Action<Visitor, int> OnCreateVisitor { add => _onCreateVisitor.Value += value; remove => _onCreateVisitor.Value -= value; }
    private static readonly EngineSlot<Action<Visitor, int>> _onDestroyVisitor = new();
    public static event Action<Visitor, int> OnDestroyVisitor { add => _onDestroyVisitor.Value += value; remove => _onDestroyVisitor.Value -= value; }

    internal Animator _animator;
    internal NavMeshAgent _navAgent;
    internal GameObject _disappearVFXTemplate;
    internal GameObject _menu;
    internal VisitorState _state;

    private readonly int _sittingId;
    private readonly int _readingId;
    private readonly int _eatingId;
    private readonly int _speedId;

    public Visitor()
    {
        _sittingId = Animator.StringToHash("Sitting");
        _readingId = Animator.StringToHash("Reading");
        _eatingId = Animator.StringToHash("Eating");
        _speedId = Animator.StringToHash("Speed");
    }

    public VisitorState State { get => _state; set => _state = value; }
    public Table TargetTable { get; private set; }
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
        if (!walking) State = VisitorState.WaitingTable;
    }

    /// <summary>Takes a table's marker and leaves for that table; the marker is used up.</summary>
    public void TakeTableMarker(Item tableMaker)
    {
        if (!tableMaker.Alive()) return;
        var table = (tableMaker as TableMaker)?.TargetTable;
        if (!table.Alive())
        {
            // A marker of a table that is gone leads nowhere: it is used up, the visitor waits on.
            Destroy(tableMaker.GameObject);
            return;
        }

        if (_disappearVFXTemplate != null)
            Spawn(_disappearVFXTemplate, Transform.Position + new Vector3(0, DisappearEffectHeight, 0), Quaternion.Identity);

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

        Destroy(tableMaker.GameObject);

        if (!walking)
        {
            if (_navAgent.Alive()) _navAgent.Enabled = false;
            ArriveAtTable();
        }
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
            else if (State == VisitorState.WalkingToGatherPoint) State = VisitorState.WaitingTable;
        }
        var v = _navAgent.Velocity;
        if (_animator.Alive()) _animator.SetFloat(_speedId, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TargetTable != null || !other.Alive() || !other.GameObject.CompareTag(GameManager.TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier.Alive() && carrier.PullItem(ItemType.TableNumber, out var marker)) TakeTableMarker(marker);
    }

    protected override void OnDestroy() => _onDestroyVisitor.Value?.Invoke(this, RoomNumber);

    private void ArriveAtTable()
    {
        if (_animator.Alive()) _animator.SetTrigger(_sittingId);
        _onSit.Value?.Invoke(TargetTable);
        if (TargetTable.Alive()) TargetTable.AddVisitor(this);
    }
}
