namespace Larkmoor;

/// <summary>
/// Lets stations take items of their kind from the player: remembers the station whose volume
/// the player entered last, starts it when the player stops while carrying its kind, and stops it
/// when the player moves, leaves or carries none of that kind any more. The station moves the
/// items itself; the callback hears of each item that left the stack.
/// </summary>
public class PlayerResourcePutter : PlayerStationUse<IResourcePutterByPlayer>
{
    internal IResourcePutterByPlayer _resourcePutter;

    private Action<Item> _onPut;

    private protected override IResourcePutterByPlayer Station { get => _resourcePutter; set => _resourcePutter = value; }

    internal bool ContainsItem => _resourcePutter.AliveRef() && _playerCarrier != null && _playerCarrier.ContainsItem(_resourcePutter.ItemType);

    private protected override void Begin()
    {
        if (IsPlayerMoving || !ContainsItem) return;
        _onPut ??= OnPut;
        _resourcePutter.StartPut(_onPut);
    }

    // The station has already taken the item out of the stack and put it into its storage;
    // the item is not the player's any more. Only decide whether to go on.
    private void OnPut(Item item)
    {
        if (!ContainsItem) End();
    }

    private protected override void End()
    {
        if (_resourcePutter.AliveRef()) _resourcePutter.StopPut();
    }
}
