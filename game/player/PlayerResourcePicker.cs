/*
 * Trigger events choose the station, while the carrier's OnStop and OnMove events switch it on and
 * off. StartPick hands the station a callback, and OnPick stacks each item received through it
 * until room runs out. The delegates are cached so that subscribing and unsubscribing use the same
 * instances.
 */
namespace Larkmoor;

/// <summary>
/// Lets stations give items to the player: remembers the station whose volume the player
/// entered last, starts it when the player stops, stops it when the player moves, leaves or is full.
/// </summary>
public class PlayerResourcePicker : Component
{
    internal PlayerCarrier _playerCarrier;
    internal IResourcePickerByPlayer _resourcePicker;

    private Action _startPick, _stopPick;
    private Action<Item> _onPick;

    public bool HasFreeSpace => _playerCarrier != null && _playerCarrier.HasFreeSpace;
    public bool IsPlayerMoving => _playerCarrier != null && _playerCarrier.IsMoving;
    public bool IsCarriesDifferentItemType(ItemType kind) => _playerCarrier != null && _playerCarrier.IsCarriesDifferentItemType(kind);

    protected override void OnEnable()
    {
        // The carrier must be set before enabling, or no movement events are subscribed.
        if (_playerCarrier == null) return;
        _startPick ??= StartPick;
        _stopPick ??= StopPick;
        _playerCarrier.OnMove += _stopPick;
        _playerCarrier.OnStop += _startPick;
    }

    protected override void OnDisable()
    {
        if (_playerCarrier == null || _startPick == null) return;
        _playerCarrier.OnMove -= _stopPick;
        _playerCarrier.OnStop -= _startPick;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var station = other.GetComponent<IResourcePickerByPlayer>();
        if (station == null) return;
        _resourcePicker = station;
        // A player already standing may raise no further stop event, so try at once; StartPick
        // refuses while the player is moving.
        StartPick();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_resourcePicker == null) return;
        // Volumes can overlap: after entering A, then B, leaving A must not forget B.
        if (!ReferenceEquals(other.GetComponent<IResourcePickerByPlayer>(), _resourcePicker)) return;
        StopPick();
        _resourcePicker = null;
    }

    private void StartPick()
    {
        if (_playerCarrier == null || _playerCarrier.IsMoving || !_resourcePicker.AliveRef()) return;
        // A full stack alone does not refuse the start; the station still runs if the carrier
        // reports a different item type.
        if (!_playerCarrier.HasFreeSpace && !_playerCarrier.IsCarriesDifferentItemType(_resourcePicker.ItemType)) return;
        _onPick ??= OnPick;
        _resourcePicker.StartPick(_onPick);
    }

    private void OnPick(Item item)
    {
        if (item == null || _playerCarrier == null) return;
        _playerCarrier.PickItem(item);
        if (!_playerCarrier.HasFreeSpace) StopPick();
    }

    private void StopPick()
    {
        // Movement away from stations also lands here, with none remembered.
        if (_resourcePicker.AliveRef()) _resourcePicker.StopPick();
    }
}
