namespace Larkmoor;

/// <summary>
/// A dispenser: while the player stands still in its volume the progress fills, and each full run
/// gives the player a fresh item. Announces its kind and room before its first frame.
/// </summary>
public class ItemsSource : ActiveTimer, ICreateAnimation
{
    private static readonly EngineSlot<Action<ItemType, int>> _onCreated = new();
    public static EngineEvent<Action<ItemType, int>> OnCreated { get; } = new(_onCreated);

    internal int _roomNumber;
    internal Item _itemTemplate;
    internal bool _showCreateSelfAnimation = true;
    internal Animator _animator;

    public int RoomNumber => _roomNumber;
    public ItemType ItemType => _itemTemplate != null ? _itemTemplate.Type : ItemType.NotDefined;

    public void DisableCreateAnimation() => _showCreateSelfAnimation = false;

    protected override void Start()
    {
        if (_showCreateSelfAnimation && _animator != null) _animator.SetTrigger(StationPopAnimation.CreateSelfId);
        _onCreated.Value?.Invoke(ItemType, _roomNumber);
    }

    protected override void Activate()
    {
        Log.Write("Item produced");
        if (Player != null && _itemTemplate != null) Player.PickItemTemplate(_itemTemplate);
        if (_animator != null) _animator.SetTrigger(StationPopAnimation.CreateFoodId);
    }
}
