namespace Larkmoor;

/// <summary>
/// What the two repeat-timer station pickers share: a <see cref="RepetableTimerM"/> run on the
/// station, started while the exchange is active and the station can act, restarted when its
/// storage gets an item, and one exchange step per completed cooldown. Its storage is the
/// station's end for the player (<see cref="IStationPort"/>).
/// </summary>
public abstract class RepeatTimerStation : Component, IStationPort
{
    internal float _cooldown = 0.5f;
    internal RepetableTimerM _repetableTimer;

    private Action _onResouceAvailable, _onIterationComplete;

    public bool IsActive { get; private set; }

    /// <summary>The storage whose put events restart the timer.</summary>
    protected abstract ResourceStorageAbstract Storage { get; }

    /// <summary>True for a hand-out (items go to the player), false for an intake.</summary>
    protected abstract bool GivesToPlayer { get; }

    ResourceStorageAbstract IStationPort.PortStorage => Storage;
    bool IStationPort.GivesToPlayer => GivesToPlayer;

    /// <summary>The kind of the station's storage.</summary>
    public ItemType ItemType => Storage != null ? Storage.ItemType : ItemType.NotDefined;

    /// <summary>Whether one exchange step can happen now.</summary>
    protected abstract bool CanAct { get; }

    /// <summary>One exchange step (called only when <see cref="CanAct"/>).</summary>
    protected abstract void Step();

    protected override void Awake()
    {
        _repetableTimer = new RepetableTimerM();
        _repetableTimer.Init(this, _cooldown);
    }

    protected override void OnEnable()
    {
        _onResouceAvailable ??= OnResouceAvailable;
        _onIterationComplete ??= OnIterationComplete;
        if (Storage != null) Storage.OnPutResource += _onResouceAvailable;
        _repetableTimer.OnIterationComplete += _onIterationComplete;
    }

    protected override void OnDisable()
    {
        if (Storage != null) Storage.OnPutResource -= _onResouceAvailable;
        _repetableTimer.OnIterationComplete -= _onIterationComplete;
    }

    protected void Begin()
    {
        IsActive = true;
        if (CanAct) _repetableTimer.StartTimer();
    }

    protected void End()
    {
        IsActive = false;
        _repetableTimer?.StopTimer();
    }

    private void OnResouceAvailable()
    {
        if (IsActive && !_repetableTimer.IsActive) _repetableTimer.StartTimer();
    }

    private void OnIterationComplete()
    {
        if (CanAct) Step();
        if (IsActive && CanAct) _repetableTimer.StartTimer();
    }
}
