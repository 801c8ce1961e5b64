namespace Larkmoor;

/// <summary>
/// A delivery target: takes one item of its kind from the player per entry into its volume,
/// counting down the number still wanted on its label.
/// </summary>
public class ItemsTarget : Component
{
    public const string TAG_PLAYER = "Player";

    internal ItemType _itemType;
    internal int _itemsCount = 1;
    internal ProgressCounterUI _progressCounterUI;
    [NonSerialized] internal PlayerCarrier _player;

    public int ItemsCount => _itemsCount;

    protected override void Start()
    {
        if (_progressCounterUI != null) _progressCounterUI.SetProgress(_itemsCount);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        Log.Write("Player enter");
        _player = other.GetComponent<PlayerCarrier>();
        if (_player == null || _itemsCount <= 0) return;
        if (!_player.RemoveItem(_itemType)) return;
        _itemsCount--;
        if (_progressCounterUI != null) _progressCounterUI.SetProgress(_itemsCount);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        Log.Write("Player exit");
        _player = null;
    }
}
