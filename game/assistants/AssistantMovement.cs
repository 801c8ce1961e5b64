namespace Larkmoor;

/// <summary>
/// Walks the assistant to a target (the point of the target's collider nearest to where the
/// assistant stood when it set off) and calls back on arrival.
/// </summary>
public class AssistantMovement : Component
{
    /// <summary>Remaining path length at which the assistant has arrived.</summary>
    public const float ArriveDistance = 0.15f;

    internal NavMeshAgent _navAgent;
    internal Animator _animator;
    [NonSerialized] internal Transform _target;
    internal Action _onTargetAchieved;

    private readonly int _movingId = Animator.StringToHash("Moving");

    public Transform Target => _target;

    public void MoveToTarget(Transform target, Action onFinished)
    {
        _target = target;
        _onTargetAchieved = onFinished;
        var destination = Transform.Position;
        if (target.Alive())
        {
            var collider = target.GameObject.GetComponent<Collider>();
            destination = collider.Alive() ? collider.ClosestPoint(Transform.Position) : target.Position;
        }
        if (_navAgent.Alive())
        {
            _navAgent.Enabled = true;
            _navAgent.SetDestination(destination);
        }
        if (_animator.Alive()) _animator.SetBool(_movingId, true);
    }

    protected override void Update()
    {
        if (!_navAgent.Alive() || !_navAgent.IsActiveAndEnabled) return;
        if (_navAgent.RemainingDistance <= ArriveDistance) CompleteMovement();
    }

    private void CompleteMovement()
    {
        if (_animator.Alive()) _animator.SetBool(_movingId, false);
        _navAgent.Enabled = false;
        // The callback usually sets off again at once, storing a new one: clear this one first.
        var done = _onTargetAchieved;
        _onTargetAchieved = null;
        done?.Invoke();
    }
}
