namespace Larkmoor;

/// <summary>
/// Takes items of its storage's kind from a standing player at a fixed cooldown, through the
/// player-side putter. The station knows the player from its own trigger volume (the same volume
/// the putter found it by); each tick with room in the storage pulls the topmost item of that kind
/// from that player's stack, puts it into the storage and reports it through the callback.
/// </summary>
public class ResourcePickerFromPlayerM : RepeatTimerStation, IResourcePutterByPlayer
{
    internal ResourceStorage _storage;

    internal Action<Item> _onPutCallback;
    [NonSerialized] internal PlayerCarrier _player;

    public bool CanPutItem => _storage != null && _storage.CanPutItem;

    protected override ResourceStorageAbstract Storage => _storage;
    protected override bool GivesToPlayer => false;
    protected override bool CanAct => CanPutItem;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier != null) _player = carrier;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return;
        if (_player != null && other.GetComponent<PlayerCarrier>() == _player) _player = null;
    }

    public void StartPut(Action<Item> onPutCallback)
    {
        _onPutCallback = onPutCallback;
        Begin();
    }

    public void StopPut() => End();

    /// <summary>One item of the storage's kind from the player's stack into the storage.</summary>
    protected override void Step()
    {
        if (!_player.Alive() || _player.IsMoving) return;
        if (!_player.PullItem(_storage.ItemType, out var item) || item == null) return;
        _storage.PutItem(item);
        _onPutCallback?.Invoke(item);
    }
}
