namespace Larkmoor;

/// <summary>
/// Hands items from a station's storage to a standing player at a fixed cooldown, without a
/// display: each tick gives one item if the storage can give one then.
/// </summary>
public class ResourcePickerByPlayerM : RepeatTimerStation, IResourcePickerByPlayer, IStationPort
{
    internal ResourceStorageAbstract _storage;
    internal Action<Item> _onPickCallback;

    ResourceStorageAbstract IStationPort.PortStorage => _storage;
    bool IStationPort.GivesToPlayer => true;

    public bool CanPickItem => _storage != null && _storage.CanPickItem;
    public ItemType ItemType => _storage != null ? _storage.ItemType : ItemType.NotDefined;

    protected override ResourceStorageAbstract Storage => _storage;
    protected override bool CanAct => CanPickItem;

    public void StartPick(Action<Item> onPickCallback)
    {
        _onPickCallback = onPickCallback;
        Begin();
    }

    public void StopPick() => End();

    protected override void Step()
    {
        var item = _storage.PickItem();
        if (item != null) _onPickCallback?.Invoke(item);
    }
}
