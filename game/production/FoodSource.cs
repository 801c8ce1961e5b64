namespace Larkmoor;

/// <summary>Declares that a room offers a food kind; announces it before its first frame.</summary>
public class FoodSource : Component
{
    private static readonly EngineSlot<Action<ItemType, int>> _onCreated = new();
    public static EngineEvent<Action<ItemType, int>> OnCreated { get; } = new(_onCreated);

    internal ItemType _foodType;
    internal int _roomNumber;

    public int RoomNumber => _roomNumber;
    public ItemType FoodType => _foodType;

    protected override void Start() => _onCreated.Value?.Invoke(_foodType, _roomNumber);
}
