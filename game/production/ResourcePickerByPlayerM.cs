namespace Larkmoor;

/// <summary>
/// Hands items from a station's storage to a standing player at a fixed cooldown, without a
/// display: each tick gives one item if the storage can give one then.
/// </summary>
public class ResourcePickerByPlayerM : RepeatTimerStation, IResourcePickerByPlayer
{
    internal ResourceStorageAbstract _storage;
    internal Action<Item> _onPickCallback;

    public bool CanPickItem => _storage != null && _storage.CanPickItem;

    protected override ResourceStorageAbstract Storage => _storage;
    protected override bool GivesToPlayer => true;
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
