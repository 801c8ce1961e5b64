namespace Larkmoor;

/// <summary>Declares that a room offers a food kind; announces it before its first frame.</summary>
public class FoodSource : Component
{
    public static event Action<ItemType, int> OnCreated;

    internal ItemType _foodType;
    internal int _roomNumber;

    public int RoomNumber => _roomNumber;
    public ItemType FoodType => _foodType;

    protected override void Start() => OnCreated?.Invoke(_foodType, _roomNumber);
}
