using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// The hall of level 2, with table-number markers, on the right half of the grill house: a door in
/// the right wall, the gather area in front of it where visitors wait, the first numbered table
/// with its marker stand (more are bought at <see cref="TableSpots"/>), the registries, the room's
/// spawner and the orders. A visitor goes to a table once someone walks into it carrying that
/// table's marker; the meal's price is thrown out of the table by the money blast.
/// </summary>
public static class Level2Hall
{
    public const int Room = Level2Kitchen.Room;

    // Tunables, in one place.
    public const float DoorZ = -6.2f;
    public static readonly Vector3 GatherAt = new(6.6f, 0, -5.6f);
    public const float GatherRadius = 1.2f;
    public const float SpawnDelay = 5f;
    public const int ExtraVisitors = 1;
    public const int CoffeePrice = 10, TortillaPrice = 20, SteakPrice = 40;
    /// <summary>The blast throws the notes out of the table: small enough that they land within the magnet's reach.</summary>
    public const float BlastForce = 6f, BlastRadius = 3f, BlastUpwards = 1.5f;

    /// <summary>Where the level's tables stand (the first from the start, the others once bought), facing +z; each stand is behind its table.</summary>
    public static readonly ImmutableArray<Vector3> TableSpots =
    [
        new(3.6f, 0, 0.6f), new(7.1f, 0, 0.6f), new(3.6f, 0, 5.0f), new(7.1f, 0, 5.0f),
    ];

    /// <summary>The dishes of level 2 for the level's orders controller: price (multiples of the 10-note) and weight.</summary>
    public static OrderSettings CreateOrders() => Menu("Level 2 Orders");

    /// <summary>The own settings of a marker table: the same menu, an asset per table.</summary>
    public static OrderSettings CreateTableOrders(int spot) => Menu("Level 2 Table " + (spot + 1) + " Orders");

    private static OrderSettings Menu(string name) => new()
    {
        Name = name,
        ActiveOrders =
        {
            new OrderSettings.Order(ItemType.Coffee, Level1Hall.Icon(ItemType.Coffee), CoffeePrice, 3),
            new OrderSettings.Order(ItemType.Tortilla, Level1Hall.Icon(ItemType.Tortilla), TortillaPrice, 3),
            new OrderSettings.Order(ItemType.MeatSteak, Level1Hall.Icon(ItemType.MeatSteak), SteakPrice, 2),
        },
    };

    public sealed class Parts
    {
        public OrderSettings Orders;
        public OrdersController OrdersController;
        public TablesController Tables;
        public VisitorsController Visitors;
        public VisitorsSpawner Spawner;
        public Visitor[] VisitorTemplates;
        public TableMaker MarkerTemplate;
        public Table FirstTable;
        public ResourcePickerByPlayer FirstStand;
        public Transform Door, Gather;
    }

    /// <summary>The hall last built in the running engine (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(LevelParts level)
    {
        var parts = new Parts { Orders = CreateOrders() };
        EngineSingleton<Parts>.Register(parts);
        parts.OrdersController = new GameObject("OrdersController").AddComponent<OrdersController>();
        parts.OrdersController._orderSettings = parts.Orders;
        (parts.Tables, parts.Visitors) = MarkerKit.Registries();

        var blast = level.Blast;
        blast._enableExplosion = true;
        blast._explosionForce = BlastForce;
        blast._explosionRadius = BlastRadius;
        blast._upwardsModifier = BlastUpwards;

        parts.Door = HallKit.Door("Hall Door", LevelCommon.HallHalfSize, DoorZ, inward: -1);
        parts.Gather = HallKit.GatherArea("Gather Area", GatherAt, GatherRadius);
        parts.VisitorTemplates = MarkerKit.MarkerVisitorTemplates();
        parts.MarkerTemplate = MarkerKit.CreateMarkerTemplate();
        (parts.FirstTable, parts.FirstStand) = CreateTable(parts, 0);
        parts.Spawner = MarkerKit.Spawner("Visitors Spawner", Room, parts.Door, parts.Gather, GatherRadius, SpawnDelay,
            parts.VisitorTemplates, parts.Tables, ExtraVisitors);
        return parts;
    }

    /// <summary>A numbered table of this hall with its stand and own orders, at one of its spots (the first, and the ones bought later).</summary>
    public static (Table table, ResourcePickerByPlayer stand) CreateTable(Parts hall, int spot)
    {
        spot = Math.Clamp(spot, 0, TableSpots.Length - 1);
        return MarkerKit.MarkerTable("Table " + (spot + 1), TableSpots[spot], 0f, Room, CreateTableOrders(spot), hall.MarkerTemplate);
    }
}
