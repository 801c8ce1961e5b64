namespace Larkmoor;

/// <summary>Scene registry: room number to the item kinds offered there, fed by the sources' announcements.</summary>
public class RoomsController : Component
{
    public static RoomsController Instance => EngineSingleton<RoomsController>.Current;

    internal Dictionary<int, HashSet<ItemType>> _roomActiveItemTypes = new();

    // A copy is made without a constructor-run map for collections; make sure one exists.
    private Dictionary<int, HashSet<ItemType>> Rooms => _roomActiveItemTypes ??= new Dictionary<int, HashSet<ItemType>>();

    protected override void Awake()
    {
        EngineSingleton<RoomsController>.Register(this);
        Listen(ItemsSource.OnCreated, OnItemSourceCreated);
        Listen(FoodSource.OnCreated, OnItemSourceCreated);
    }

    public void OnItemSourceCreated(ItemType kind, int roomNumber)
    {
        if (!Rooms.TryGetValue(roomNumber, out var set))
        {
            set = new HashSet<ItemType>();
            Rooms[roomNumber] = set;
        }
        set.Add(kind);
    }

    /// <summary>A new list of the kinds registered for the room (empty for an unknown room); the caller owns it.</summary>
    public List<ItemType> GetActiveItemTypes(int roomNumber)
    {
        var list = new List<ItemType>();
        if (Rooms.TryGetValue(roomNumber, out var set))
            foreach (var k in set) list.Add(k);
        return list;
    }
}
