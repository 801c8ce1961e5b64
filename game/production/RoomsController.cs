namespace Larkmoor;

/// <summary>Scene registry: room number to the item kinds offered there, fed by the sources' announcements.</summary>
public class RoomsController : Component
{
    public static RoomsController Instance => EngineSingleton<RoomsController>.Current;

    internal Dictionary<int, HashSet<ItemType>> _roomActiveItemTypes = new();

    private Action<ItemType, int> _handler;

    // A copy is made without a constructor-run map for collections; make sure one exists.
    private Dictionary<int, HashSet<ItemType>> Rooms => _roomActiveItemTypes ??= new Dictionary<int, HashSet<ItemType>>();

    protected override void Awake() => EngineSingleton<RoomsController>.Register(this);

    protected override void OnEnable()
    {
        _handler ??= OnItemSourceCreated;
        ItemsSource.OnCreated += _handler;
        FoodSource.OnCreated += _handler;
    }

    protected override void OnDisable()
    {
        ItemsSource.OnCreated -= _handler;
        FoodSource.OnCreated -= _handler;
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
