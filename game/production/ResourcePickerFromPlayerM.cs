namespace Larkmoor;

/// <summary>
/// Takes items of its storage's kind from a standing player at a fixed cooldown, through the
/// player-side putter. The station knows the player from its own trigger volume (the same volume
/// the putter found it by); each tick with room in the storage pulls the topmost item of that kind
/// from that player's stack, puts it into the storage and reports it through the callback.
/// </summary>
public class ResourcePickerFromPlayerM : Component, IResourcePutterByPlayer
{
    public const string TAG_PLAYER = "Player";

    internal float _cooldown = 0.5f;
    internal ResourceStorage _storage;
    internal RepetableTimerM _repetableTimer;
    internal Action<Item> _onPutCallback;
    internal PlayerCarrier _player;

    private Action _onResouceAvailable, _onIterationComplete;

    public bool IsActive { get; private set; }
    public bool CanPutItem => _storage != null && _storage.CanPutItem;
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier != null) _player = carrier;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        if (_player != null && other.GetComponent<PlayerCarrier>() == _player) _player = null;
    }

    public void StartPut(Action<Item> onPutCallback)
    {
        _onPutCallback = onPutCallback;
        IsActive = true;
        if (CanPutItem) _repetableTimer.StartTimer();
    }

    public void StopPut()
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
        if (CanPutItem) TransferOne();
        if (IsActive && CanPutItem) _repetableTimer.StartTimer();
    }

    /// <summary>One item of the storage's kind from the player's stack into the storage.</summary>
    private void TransferOne()
    {
        if (!_player.Alive() || _player.IsMoving) return;
        if (!_player.PullItem(_storage.ItemType, out var item) || item == null) return;
        _storage.PutItem(item);
        _onPutCallback?.Invoke(item);
    }
}
