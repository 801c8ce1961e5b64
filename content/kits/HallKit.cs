namespace Larkmoor.Content;

/// <summary>
/// Builds the pieces of a service hall from primitives: the table body both halls share (chair,
/// serve volume, order bubble); the hall without markers' tables with their money pile, its
/// registries and a room's spawner; the door visitors come in by and the gather area they wait in.
/// The hall with markers adds its own pieces in <see cref="MarkerKit"/>.
/// </summary>
public static class HallKit
{
    public static readonly ColorF Wood = ColorF.Hex(0xA0703F);
    public static readonly ColorF DarkWood = ColorF.Hex(0x6F4A2A);
    public static readonly ColorF ChairColor = ColorF.Hex(0xC4563A);
    public static readonly ColorF GatherColor = ColorF.Hex(0xE2C7A3);

    public const float TableSize = 1.2f;
    public const float TableHeight = 0.78f;
    /// <summary>Size of the trigger volume the player steps into to serve a table.</summary>
    public const float ServeVolumeSize = 2.6f;

    /// <summary>Timings of every table, in one place.</summary>
    public const float OrderDelay = 2.5f;
    public const float EatingDuration = 4f;

    /// <summary>The scene's registries of orders, tables and visitors.</summary>
    public static (OrdersController orders, TablesControllerNoMarker tables, VisitorsControllerNoMarker visitors) Registries(OrderSettings settings)
    {
        var orders = new GameObject("OrdersController").AddComponent<OrdersController>();
        orders._orderSettings = settings;
        var tables = new GameObject("TablesControllerNoMarker").AddComponent<TablesControllerNoMarker>();
        var visitors = new GameObject("VisitorsControllerNoMarker").AddComponent<VisitorsControllerNoMarker>();
        return (orders, tables, visitors);
    }

    /// <summary>A hall's table component on a table body, with what every table has: its room, timings, seat, bubble and money point.</summary>
    public static TTable AddTable<TVisitor, TTable>(GameObject root, int room, Transform seat, Transform destination, OrderUI bubble, Transform moneyPoint)
        where TVisitor : HallVisitor
        where TTable : HallTable<TVisitor, TTable>, new()
    {
        var table = root.AddComponent<TTable>();
        table._roomNumber = room;
        table._orderDelay = OrderDelay;
        table._eatingDuration = EatingDuration;
        table._sittingPoint = seat;
        table._visitorDestinationPoint = destination;
        table._orderUI = bubble;
        table._itemsAnimator = root.AddComponent<PlayerItemsAnimator>();
        table._moneyBlastPoint = moneyPoint;
        return table;
    }

    /// <summary>
    /// A table facing +z of its rotation: the visitor comes to the front (-z side), sits on the
    /// chair facing the table; the dish lands in front of it, the money beside.
    /// </summary>
    public static TableNoMarker Table(string name, Vector3 at, float yaw, int room, Money banknote)
    {
        var (root, seat, destination, itemPoint, moneyPoint, bubble) = TableBody(name, at, yaw);

        var pile = root.AddComponent<MoneyPile>();
        pile._moneyTemplate = banknote;
        pile._banknotePrice = banknote != null ? banknote.Amount : 10;

        var table = AddTable<VisitorNoMarker, TableNoMarker>(root, room, seat, destination, bubble, moneyPoint);
        table._itemPoint = itemPoint;
        table._moneyPile = pile;
        return table;
    }

    /// <summary>
    /// The body of a table of either hall: the serve volume on its root, the solid model, the
    /// chair, the points (seat, visitor destination, dish, money) and the hidden order bubble.
    /// </summary>
    public static (GameObject root, Transform seat, Transform destination, Transform itemPoint, Transform moneyPoint, OrderUI bubble)
        TableBody(string name, Vector3 at, float yaw)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var r = root.Transform;

        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(ServeVolumeSize, 1.2f, ServeVolumeSize);
        volume.Center = new Vector3(0, 0.6f, 0);

        // The model: top, leg and foot (solid, so visitors walk round it), and the chair.
        var model = new GameObject(name + " Model", r);
        StationKit.Part(model.Transform, "Top", Shape.Box, new Vector3(0, TableHeight, 0), new Vector3(TableSize, 0.07f, TableSize), Wood).Mesh = Mesh.Of(NamedModel.BevelBox);
        StationKit.Part(model.Transform, "Cloth", Shape.Box, new Vector3(0, TableHeight + 0.037f, 0), new Vector3(TableSize * 0.5f, 0.004f, TableSize * 0.9f), ColorF.Hex(0xF4EDE1)).CastShadow = false;
        StationKit.Part(model.Transform, "Leg", Shape.Cylinder, new Vector3(0, TableHeight / 2, 0), new Vector3(0.14f, TableHeight, 0.14f), DarkWood);
        StationKit.Part(model.Transform, "Foot", Shape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), DarkWood);
        var solid = model.AddComponent<BoxCollider>();
        solid.Size = new Vector3(TableSize, TableHeight, TableSize);
        solid.Center = new Vector3(0, TableHeight / 2, 0);
        var chair = new GameObject("Chair", r);
        chair.Transform.LocalPosition = new Vector3(0, 0, -0.85f);
        StationKit.Bevel(StationKit.Part(chair.Transform, "Seat", Shape.Box, new Vector3(0, 0.42f, 0), new Vector3(0.46f, 0.06f, 0.46f), ChairColor));
        StationKit.Bevel(StationKit.Part(chair.Transform, "Back", Shape.Box, new Vector3(0, 0.72f, -0.21f), new Vector3(0.46f, 0.55f, 0.05f), ChairColor));
        foreach (var (x, z) in new[] { (-0.18f, -0.18f), (0.18f, -0.18f), (-0.18f, 0.18f), (0.18f, 0.18f) })
            StationKit.Part(chair.Transform, "Leg", Shape.Cylinder, new Vector3(x, 0.2f, z), new Vector3(0.05f, 0.4f, 0.05f), DarkWood);

        var seat = Point(r, "Sitting Point", new Vector3(0, 0, -0.85f));
        var destination = Point(r, "Visitor Destination", new Vector3(0, 0, -1.35f));
        var itemPoint = Point(r, "Item Point", new Vector3(0, TableHeight + 0.04f, -0.25f));
        var moneyPoint = Point(r, "Money Point", new Vector3(0.3f, TableHeight + 0.04f, 0.05f));

        // The order bubble: a white disc with the dish's icon, hidden until the visitor orders.
        var bubbleObject = new GameObject("Order Bubble", r);
        bubbleObject.Transform.LocalPosition = new Vector3(0, 2.3f, -0.4f);
        var disc = bubbleObject.AddComponent<UIImage>();
        disc.Space = UISpace.World;
        disc.Shape = ImageShape.Circle;
        disc.Size = new Vector2(70, 70);
        disc.Color = new ColorF(1, 1, 1, 0.95f);
        disc.Role = UIRole.Bubble;
        var iconObject = new GameObject("Order Icon", bubbleObject.Transform);
        var icon = iconObject.AddComponent<UIImage>();
        icon.Space = UISpace.World;
        icon.Size = new Vector2(48, 48);
        icon.SortOrder = 1;
        var bubble = bubbleObject.AddComponent<OrderUI>();
        bubble._icon = icon;
        bubbleObject.SetActive(false);
        return (root, seat, destination, itemPoint, moneyPoint, bubble);
    }

    /// <summary>A door frame in a wall along z at <paramref name="wallX"/>; returns the point visitors appear at (facing into the hall).</summary>
    public static Transform Door(string name, float wallX, float z, float inward)
    {
        var root = new GameObject(name);
        root.Transform.Position = new Vector3(wallX, 0, z);
        StationKit.Part(root.Transform, "Door Leaf", Shape.Box, new Vector3(0, 1.0f, 0), new Vector3(0.12f, 2.0f, 1.1f), ColorF.Hex(0x7A4E2D));
        StationKit.Part(root.Transform, "Door Frame Top", Shape.Box, new Vector3(0, 2.05f, 0), new Vector3(0.2f, 0.12f, 1.35f), ColorF.Hex(0xF3EDE2));
        StationKit.Part(root.Transform, "Door Knob", Shape.Sphere, new Vector3(-0.08f * MathF.Sign(inward), 1.0f, 0.38f), new Vector3(0.08f), ColorF.Hex(0xE3B448));
        StationKit.Part(root.Transform, "Door Mat", Shape.Box, new Vector3(0.7f * MathF.Sign(inward), 0.01f, 0), new Vector3(1.0f, 0.02f, 1.3f), ColorF.Hex(0x7F8C8D));
        var spawn = Point(root.Transform, "Visitors Spawn Point", new Vector3(0.7f * MathF.Sign(inward), 0, 0));
        spawn.Rotation = MathUtil.Euler(0, inward > 0 ? 90 : -90, 0);
        return spawn;
    }

    /// <summary>A round floor mark where visitors wait for a table; returns its centre.</summary>
    public static Transform GatherArea(string name, Vector3 at, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = Shape.Cylinder;
        r.Scale = new Vector3(radius * 2 + 0.6f, 0.015f, radius * 2 + 0.6f);
        r.Offset = new Vector3(0, 0.008f, 0);
        r.Color = GatherColor;
        r.Unlit = true;
        r.CastShadow = false;
        return go.Transform;
    }

    public static VisitorsSpawnerNoMarker Spawner(string name, int room, Transform door, Transform gather, float radius,
        VisitorNoMarker[] templates, TablesControllerNoMarker tables, int extraVisitors)
        => AddSpawner<VisitorsSpawnerNoMarker, VisitorNoMarker, TableNoMarker, TablesControllerNoMarker>(name, room, door, gather, radius, templates, tables, extraVisitors);

    /// <summary>A hall's visitor spawner for one room: its door, gather area, templates, table registry and extra visitors.</summary>
    public static TSpawner AddSpawner<TSpawner, TVisitor, TTable, TRegistry>(string name, int room, Transform door, Transform gather, float radius,
        TVisitor[] templates, TRegistry tables, int extraVisitors)
        where TSpawner : HallSpawner<TVisitor, TTable, TRegistry>, new()
        where TVisitor : HallVisitor, IAnnouncesSitting<TTable>
        where TTable : Component, IServiceTable, IAnnouncesTables<TTable>
        where TRegistry : HallTablesRegistry<TTable, TRegistry>
    {
        var s = new GameObject(name).AddComponent<TSpawner>();
        s._roomNumber = room;
        s._spawnRadius = radius;
        s._extraVisitors = extraVisitors;
        s._spawnPoints = new[] { door, gather };
        s._visitorTemplates = templates;
        s._tablesController = tables;
        return s;
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
