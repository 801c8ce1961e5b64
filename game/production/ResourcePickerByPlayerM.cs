namespace Larkmoor;

/// <summary>
/// Hands items from a station's storage to a standing player at a fixed cooldown, without a
/// display: each tick gives one item if the storage can give one then.
/// </summary>
public class ResourcePickerByPlayerM : Component, IResourcePickerByPlayer
{
    internal float _cooldown = 0.5f;
    internal ResourceStorageAbstract _storage;
    internal RepetableTimerM _repetableTimer;
    internal Action<Item> _onPickCallback;

    private Action _onResouceAvailable, _onIterationComplete;

    public bool IsActive { get; private set; }
    public bool CanPickItem => _storage != null && _storage.CanPickItem;
    public ItemType ItemType => _storage != null ? _storage.ItemType : ItemType.NotDefined;

    protected override void Awake()
    {
        _repetableTimer = new RepetableTimerM();
        _repetableTimer.Init(this, _cooldown);
    }

    protected override void OnEnable()
    {
        _onResouceAvailable ??= OnResouceAvailable;
        _onIterationComplete ??= OnIterationComplete;
        if (_storage != null) _storage.OnPutResource += _onResouceAvailable;
        _repetableTimer.OnIterationComplete += _onIterationComplete;
    }

    protected override void OnDisable()
    {
        if (_storage != null) _storage.OnPutResource -= _onResouceAvailable;
        _repetableTimer.OnIterationComplete -= _onIterationComplete;
    }

    public void StartPick(Action<Item> onPickCallback)
    {
        _onPickCallback = onPickCallback;
        IsActive = true;
        if (CanPickItem) _repetableTimer.StartTimer();
    }

    public void StopPick()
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
        if (CanPickItem)
        {
            var item = _storage.PickItem();
            if (item != null) _onPickCallback?.Invoke(item);
        }
        if (IsActive && CanPickItem) _repetableTimer.StartTimer();
    }
}
