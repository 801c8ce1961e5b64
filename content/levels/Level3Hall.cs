using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// The hall of level 3 (no markers), in two rooms split by a wall along x = 0 with a passage at
/// the back, in front of the cafe. Each room has its door in the front wall, its gather area
/// inside the door, its spawner and its tables (the first from the start, more bought in a
/// chain). Room 2 (its door, gather area, spawner, first table) is built here and taken out of
/// play by <see cref="Level3Build"/> until its area is bought. The kitchen of room 1 serves room 2
/// through the passage, so room 2 also orders salami pizza once it is open.
/// </summary>
public static class Level3Hall
{
    public const int Room1 = Level3Kitchen.Room1;
    public const int Room2 = Level3Kitchen.Room2;

    // Tunables, in one place.
    public static readonly Vector3 PlayerStart = new(-2.0f, 0, -6.0f);
    /// <summary>The dividing wall runs along x = 0 from the front wall to this z; the passage is behind it.</summary>
    public const float DividerEndZ = 3.0f;
    public const float Door1X = -6.5f, Door2X = 6.5f;
    public static readonly Vector3 Gather1At = new(-6.5f, 0, -7.7f);
    public static readonly Vector3 Gather2At = new(6.5f, 0, -7.7f);
    public const float GatherRadius = 1.3f;
    public const float SpawnDelay = 5f;
    public const float SpawnExtraDelay = 10f;
    public const int ExtraVisitors = 1;

    public const int SalamiPizzaPrice = 30, MozzarellaPizzaPrice = 40;
    public const int SalamiPizzaWeight = 3, MozzarellaPizzaWeight = 3;

    /// <summary>Where each room's tables stand (the first from the start, the others once bought), facing +z.</summary>
    public static readonly ImmutableArray<Vector3> Room1Tables = [ new(-5.2f, 0, -3.5f), new(-2.5f, 0, -3.5f), new(-2.5f, 0, 0.3f) ];
    public static readonly ImmutableArray<Vector3> Room2Tables = [ new(5.2f, 0, -3.5f), new(2.5f, 0, -3.5f), new(2.5f, 0, 0.3f) ];

    /// <summary>The dishes of level 3: price (multiples of the 10-note) and weight. The mozzarella pizza carries the tomato.</summary>
    public static OrderSettings CreateOrders() => new()
    {
        Name = "Level 3 Orders",
        ActiveOrders =
        {
            new OrderSettings.Order(ItemType.PizzaSalami, Level1Hall.Icon(ItemType.PizzaSalami), SalamiPizzaPrice, SalamiPizzaWeight),
            new OrderSettings.Order(ItemType.PizzaMozzarella, Level1Hall.Icon(ItemType.PizzaMozzarella), MozzarellaPizzaPrice, MozzarellaPizzaWeight),
        },
    };

    public sealed class Parts
    {
        public OrderSettings Orders;
        public OrdersController OrdersController;
        public TablesControllerNoMarker Tables;
        public VisitorsControllerNoMarker Visitors;
        public VisitorNoMarker[] VisitorTemplates;
        public VisitorsSpawnerNoMarker Spawner1, Spawner2;
        public TableNoMarker Room1FirstTable, Room2FirstTable;
        public Money Banknote;
        /// <summary>Every object of room 2's hall, for its build template.</summary>
        public List<GameObject> Room2Objects = new();
    }

    /// <summary>The hall last built in the running engine (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(Engine engine, LevelParts level)
    {
        var parts = new Parts { Orders = CreateOrders(), Banknote = level.BanknoteTemplate };
        EngineSingleton<Parts>.Register(parts);
        level.Player.Transform.Position = PlayerStart;

        (parts.OrdersController, parts.Tables, parts.Visitors) = HallKit.Registries(parts.Orders);
        parts.VisitorTemplates = VisitorLooks.CreateTemplates();
        BuildDivider(level.HalfSize);

        parts.Spawner1 = BuildRoom(parts, Room1, Door1X, Gather1At, out parts.Room1FirstTable);

        int before = engine.Objects.Count;
        parts.Spawner2 = BuildRoom(parts, Room2, Door2X, Gather2At, out parts.Room2FirstTable);
        // The kitchen of room 1 is reachable from room 2 through the passage: salami pizza is on room 2's menu too.
        var menu = new GameObject("Room 2 Menu").AddComponent<FoodSource>();
        menu._foodType = ItemType.PizzaSalami;
        menu._roomNumber = Room2;
        parts.Room2Objects.AddRange(Level3Kitchen.RootsSince(engine, before));
        return parts;
    }

    private static VisitorsSpawnerNoMarker BuildRoom(Parts parts, int room, float doorX, Vector3 gatherAt, out TableNoMarker firstTable)
    {
        var door = FrontDoor("Room " + room + " Door", doorX, -LevelCommon.HallHalfSize);
        var gather = HallKit.GatherArea("Room " + room + " Gather Area", gatherAt, GatherRadius);
        firstTable = CreateTable(parts, room, 0);
        var spawner = HallKit.Spawner("Room " + room + " Visitors Spawner", room, door, gather, GatherRadius,
            parts.VisitorTemplates, parts.Tables, ExtraVisitors);
        spawner._spawnDelay = SpawnDelay;
        spawner._spawnExtraDelay = SpawnExtraDelay;
        return spawner;
    }

    /// <summary>A table of a room at one of its spots (the first table and the ones bought later).</summary>
    public static TableNoMarker CreateTable(Parts hall, int room, int spot)
    {
        var spots = room == Room2 ? Room2Tables : Room1Tables;
        return HallKit.Table("Room " + room + " Table " + (spot + 1), spots[Math.Clamp(spot, 0, spots.Length - 1)], 0, room, hall.Banknote);
    }

    /// <summary>A door in the front wall (at <paramref name="wallZ"/>); visitors appear inside it facing +z.</summary>
    private static Transform FrontDoor(string name, float x, float wallZ)
    {
        var spawn = HallKit.Door(name, 0, 0, inward: 1);
        var root = spawn.Parent;
        root.Rotation = MathUtil.Euler(0, -90, 0);
        root.Position = new Vector3(x, 0, wallZ);
        return spawn;
    }

    /// <summary>
    /// The wall between the rooms, from the front wall to the passage in front of the cafe: built
    /// like the outer walls (their bricks, skirting and cap), so that from above it reads as a wall.
    /// </summary>
    private static void BuildDivider(float half)
    {
        float length = DividerEndZ + half;
        LevelCommon.Wall(null, "Room Divider", new Vector3(0, 0.6f, (DividerEndZ - half) / 2f), new Vector3(0.3f, 1.2f, length),
            LevelCommon.WallLook(Level3.Theme));
    }
}
