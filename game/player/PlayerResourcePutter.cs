namespace Larkmoor;

/// <summary>
/// Lets stations take items of their kind from the player: remembers the station whose volume
/// the player entered last, starts it when the player stops while carrying its kind, and stops it
/// when the player moves, leaves or carries none of that kind any more. The station moves the
/// items itself; the callback hears of each item that left the stack.
/// </summary>
public class PlayerResourcePutter : Component
{
    internal PlayerCarrier _playerCarrier;
    internal IResourcePutterByPlayer _resourcePutter;

    private Action _startPut, _stopPut;
    private Action<Item> _onPut;

    internal bool IsPlayerMoving => _playerCarrier != null && _playerCarrier.IsMoving;
    internal bool ContainsItem => _resourcePutter.AliveRef() && _playerCarrier != null && _playerCarrier.ContainsItem(_resourcePutter.ItemType);

    protected override void OnEnable()
    {
        if (_playerCarrier == null) return;
        _startPut ??= StartPut;
        _stopPut ??= StopPut;
        _playerCarrier.OnMove += _stopPut;
        _playerCarrier.OnStop += _startPut;
    }

    protected override void OnDisable()
    {
        if (_playerCarrier == null || _startPut == null) return;
        _playerCarrier.OnMove -= _stopPut;
        _playerCarrier.OnStop -= _startPut;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var station = other.GetComponent<IResourcePutterByPlayer>();
        if (station == null) return;
        _resourcePutter = station;
        StartPut();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_resourcePutter == null) return;
        if (!ReferenceEquals(other.GetComponent<IResourcePutterByPlayer>(), _resourcePutter)) return;
        StopPut();
        _resourcePutter = null;
    }

    private void StartPut()
    {
        if (IsPlayerMoving || !ContainsItem) return;
        _onPut ??= OnPut;
        _resourcePutter.StartPut(_onPut);
    }

    // The station has already taken the item out of the stack and put it into its storage;
    // the item is not the player's any more. Only decide whether to go on.
    private void OnPut(Item item)
    {
        if (!ContainsItem) StopPut();
    }

    private void StopPut()
    {
        if (_resourcePutter.AliveRef()) _resourcePutter.StopPut();
    }
}
