using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// The hall of level 1 (no markers), on the right half of the room: a door in the right wall,
/// the gather area in front of it, the first table (more are bought at <see cref="TableSpots"/>),
/// the visitor looks, the registries and the room's spawner, and the level's orders.
/// </summary>
public static class Level1Hall
{
    public const int Room = Level1Kitchen.Room;

    // Tunables, in one place.
    public const float DoorZ = -6.5f;
    public static readonly Vector3 GatherAt = new(6.5f, 0, -6.3f);
    public const float GatherRadius = 1.3f;
    public const float SpawnDelay = 5f;
    public const float SpawnExtraDelay = 10f;
    public const int ExtraVisitors = 1;

    /// <summary>Where the level's tables stand (the first from the start, the others once bought), facing +z.</summary>
    public static readonly ImmutableArray<Vector3> TableSpots =
    [
        new(4.5f, 0, 1.2f), new(7.5f, 0, 1.2f), new(4.5f, 0, 4.6f), new(7.5f, 0, 4.6f),
    ];

    /// <summary>The dishes of level 1: price (multiples of the 10-note) and weight.</summary>
    public static OrderSettings CreateOrders() => new()
    {
        Name = "Level 1 Orders",
        ActiveOrders =
        {
            new OrderSettings.Order(ItemType.Coffee, Icon(ItemType.Coffee), 10, 4),
            new OrderSettings.Order(ItemType.Pizza, Icon(ItemType.Pizza), 30, 3),
            new OrderSettings.Order(ItemType.Tea, Icon(ItemType.Tea), 10, 2),
        },
    };

    /// <summary>The generated icon of a dish (the renderer draws icons by name).</summary>
    public static Sprite Icon(ItemType kind) => new("icon/" + kind);

    public sealed class Parts
    {
        public OrderSettings Orders;
        public OrdersController OrdersController;
        public TablesControllerNoMarker Tables;
        public VisitorsControllerNoMarker Visitors;
        public VisitorsSpawnerNoMarker Spawner;
        public VisitorNoMarker[] VisitorTemplates;
        public TableNoMarker FirstTable;
        public Transform Door, Gather;
        public Money Banknote;
    }

    /// <summary>The hall last built in the running engine (for tests and benchmarks).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(LevelParts level)
    {
        var parts = new Parts { Orders = CreateOrders(), Banknote = level.BanknoteTemplate };
        EngineSingleton<Parts>.Register(parts);
        (parts.OrdersController, parts.Tables, parts.Visitors) = HallKit.Registries(parts.Orders);
        parts.Door = HallKit.Door("Hall Door", LevelCommon.HallHalfSize, DoorZ, inward: -1);
        parts.Gather = HallKit.GatherArea("Gather Area", GatherAt, GatherRadius);
        parts.VisitorTemplates = VisitorLooks.CreateTemplates();
        parts.FirstTable = CreateTable(parts, 0);
        parts.Spawner = HallKit.Spawner("Visitors Spawner", Room, parts.Door, parts.Gather, GatherRadius,
            parts.VisitorTemplates, parts.Tables, ExtraVisitors);
        parts.Spawner._spawnDelay = SpawnDelay;
        parts.Spawner._spawnExtraDelay = SpawnExtraDelay;
        return parts;
    }

    /// <summary>A table of this hall at one of its spots (for the first table and the ones bought later).</summary>
    public static TableNoMarker CreateTable(Parts hall, int spot) =>
        HallKit.Table("Table " + (spot + 1), TableSpots[Math.Clamp(spot, 0, TableSpots.Length - 1)], 0, Room, hall.Banknote);
}
