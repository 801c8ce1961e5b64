namespace Larkmoor;

/// <summary>
/// Hands items from a station's storage to a standing player, one per run of its pick timer
/// (the progress display fills before each item). A run starts when the player stops with an item
/// waiting, or when an item arrives while the player stands there.
/// </summary>
public class ResourcePickerByPlayer : Component, IResourcePickerByPlayer, IStationPort
{
    internal PickTimer _pickTimer;
    internal ResourceStorage _storage;
    internal Action<Item> _onPickCallback;

    private Action _onResouceAvailable, _onTimerCompleted;

    ResourceStorageAbstract IStationPort.PortStorage => _storage;
    bool IStationPort.GivesToPlayer => true;

    public bool IsActive { get; private set; }
    public bool CanPickItem => _storage != null && _storage.CanPickItem;
    public ItemType ItemType => _storage != null ? _storage.ItemType : ItemType.NotDefined;

    protected override void OnEnable()
    {
        _onResouceAvailable ??= OnResouceAvailable;
        _onTimerCompleted ??= OnTimerCompleted;
        if (_storage != null) _storage.OnPutResource += _onResouceAvailable;
        if (_pickTimer != null) _pickTimer.OnTimerCompleted += _onTimerCompleted;
    }

    protected override void OnDisable()
    {
        if (_storage != null) _storage.OnPutResource -= _onResouceAvailable;
        if (_pickTimer != null) _pickTimer.OnTimerCompleted -= _onTimerCompleted;
    }

    public void StartPick(Action<Item> onPickCallback)
    {
        _onPickCallback = onPickCallback;
        IsActive = true;
        if (CanPickItem && _pickTimer != null) _pickTimer.StartTimer();
    }

    public void StopPick()
    {
        IsActive = false;
        if (_pickTimer != null) _pickTimer.StopTimer();
    }

    private void OnResouceAvailable()
    {
        if (IsActive && _pickTimer != null && !_pickTimer.IsActive) _pickTimer.StartTimer();
    }

    private void OnTimerCompleted()
    {
        if (CanPickItem)
        {
            var item = _storage.PickItem();
            if (item != null) _onPickCallback?.Invoke(item);
        }
        if (IsActive && CanPickItem) _pickTimer.StartTimer();
    }
}
