namespace Larkmoor;

/// <summary>
/// Lets stations give items to the player: remembers the station whose volume the player
/// entered last, starts it when the player stops, stops it when the player moves, leaves or is full.
/// </summary>
public class PlayerResourcePicker : PlayerStationUse<IResourcePickerByPlayer>
{
    internal IResourcePickerByPlayer _resourcePicker;

    private Action<Item> _onPick;

    private protected override IResourcePickerByPlayer Station { get => _resourcePicker; set => _resourcePicker = value; }

    public bool HasFreeSpace => _playerCarrier != null && _playerCarrier.HasFreeSpace;
    public bool IsCarriesDifferentItemType(ItemType kind) => _playerCarrier != null && _playerCarrier.IsCarriesDifferentItemType(kind);

    private protected override void Begin()
    {
        if (_playerCarrier == null || _playerCarrier.IsMoving || !_resourcePicker.AliveRef()) return;
        if (!_playerCarrier.HasFreeSpace && !_playerCarrier.IsCarriesDifferentItemType(_resourcePicker.ItemType)) return;
        _onPick ??= OnPick;
        _resourcePicker.StartPick(_onPick);
    }

    private void OnPick(Item item)
    {
        if (item == null || _playerCarrier == null) return;
        _playerCarrier.PickItem(item);
        if (!_playerCarrier.HasFreeSpace) End();
    }

    private protected override void End()
    {
        if (_resourcePicker.AliveRef()) _resourcePicker.StopPick();
    }
}
