using Larkmoor.Content;
using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Service;

/// <summary>
/// A small hall without markers: a 10 x 10 m floor, the registries, one room's spawner with a door
/// and a gather area, tables with their money piles and bubbles, and a player.
/// </summary>
internal sealed class HallFixture : HallFixtureBase
{
    public static readonly Vector3 DoorAt = new(4, 0, -4);
    public static readonly Vector3 GatherAt = new(2, 0, -3);

    public OrdersController Orders;
    public TablesControllerNoMarker Tables;
    public VisitorsControllerNoMarker Visitors;
    public VisitorsSpawnerNoMarker Spawner;
    public VisitorNoMarker VisitorTemplate;
    public readonly List<TableNoMarker> TableList = new();
    public Money Banknote;

    public static readonly Sprite CoffeeIcon = new("icon/Coffee"), TeaIcon = new("icon/Tea"), PizzaIcon = new("icon/Pizza");

    public HallFixture(int seed = 1) : base(seed) { }

    public static OrderSettings DefaultOrders() => new()
    {
        ActiveOrders =
        {
            new OrderSettings.Order(ItemType.Pizza, PizzaIcon, 30, 2),
            new OrderSettings.Order(ItemType.Coffee, CoffeeIcon, 10, 3),
            new OrderSettings.Order(ItemType.Tea, TeaIcon, 10, 1),
        },
    };

    /// <summary>Builds the hall; <paramref name="extra"/> adds more to the scene (sources, tables).</summary>
    public HallFixture Build(int tables = 1, bool spawner = true, int extraVisitors = 0, float spawnRadius = 0f,
        OrderSettings settings = null, Action<HallFixture> extra = null)
    {
        Host.Build(_ =>
        {
            BuildGround(5);
            Banknote = EconomyFixture.Banknote(10, canPickDelay: 1f);
            Settings = settings ?? DefaultOrders();
            Rooms = new GameObject("RoomsController").AddComponent<RoomsController>();
            Orders = new GameObject("OrdersController").AddComponent<OrdersController>();
            Orders._orderSettings = Settings;
            Tables = new GameObject("Tables").AddComponent<TablesControllerNoMarker>();
            Visitors = new GameObject("Visitors").AddComponent<VisitorsControllerNoMarker>();
            VisitorTemplate = Visitor("Visitor Template");
            VisitorTemplate.GameObject.MakeTemplate();

            for (int i = 0; i < tables; i++) TableList.Add(Table("Table " + i, new Vector3(-3 + i * 3, 0, 2), Room));
            if (spawner) Spawner = MakeSpawner(Room, extraVisitors, spawnRadius);
            PlacePlayer(new Vector3(-4, 0, -4));
            extra?.Invoke(this);
        });
        return this;
    }

    public static VisitorNoMarker Visitor(string name) => VisitorBody<VisitorNoMarker>(name);

    /// <summary>A table as the levels build it, with this hall's banknote and the fixture's timings.</summary>
    public TableNoMarker Table(string name, Vector3 at, int room, float orderDelay = 2f, float eatingDuration = 3f)
    {
        var table = HallKit.Table(name, at, 0f, room, Banknote);
        table._orderDelay = orderDelay;
        table._eatingDuration = eatingDuration;
        return table;
    }

    public VisitorsSpawnerNoMarker MakeSpawner(int room, int extraVisitors, float spawnRadius) =>
        Spawner<VisitorsSpawnerNoMarker, VisitorNoMarker, TableNoMarker, TablesControllerNoMarker>(
            room, DoorAt, GatherAt, extraVisitors, spawnRadius, VisitorTemplate, Tables);

    public static FoodSource Source(ItemType kind, int room)
    {
        var f = new GameObject(kind + " Source").AddComponent<FoodSource>();
        f._foodType = kind;
        f._roomNumber = room;
        return f;
    }

    public List<VisitorNoMarker> LiveVisitors() => Engine.FindAll<VisitorNoMarker>().ToList();

    /// <summary>Pulls every lying banknote with the magnet's flight onto the player and waits until all have landed.</summary>
    public void CollectMoney()
    {
        StepUntil(() => Engine.FindAll<Money>().All(m => m._canPick), 2f, "banknotes can be picked");
        foreach (var m in Engine.FindAll<Money>().ToList()) m.MagnetTween(Player.Object.Transform);
        StepUntil(() => !Engine.FindAll<Money>().Any(), 2f, "banknotes picked");
    }
}

/// <summary>A player object tagged "Player" with a carrier (standing still) and a collider for trigger deliveries.</summary>
internal sealed class HallPlayer
{
    public GameObject Object;
    public PlayerCarrier Carrier;
    public Collider Collider;

    public static HallPlayer Make()
    {
        var go = new GameObject("Player") { Tag = GameManager.TAG_PLAYER, Layer = GameLayers.Player };
        var hand = new GameObject("Hand", go.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0.4f);
        var carrier = go.AddComponent<PlayerCarrier>();
        carrier._joystick = go.AddComponent<Joystick>();
        carrier._hand = hand.Transform;
        carrier._maxItems = 5;
        carrier._itemsAnimator = go.AddComponent<PlayerItemsAnimator>();
        var collider = go.AddComponent<CapsuleCollider>();
        collider.IsTrigger = true;
        return new HallPlayer { Object = go, Carrier = carrier, Collider = collider };
    }

    /// <summary>Puts dishes into the carrier (they fly onto the stack).</summary>
    public void Give(params ItemType[] kinds)
    {
        foreach (var k in kinds)
        {
            var item = new GameObject(k.ToString()).AddComponent<Item>();
            item._type = k;
            item._height = 0.2f;
            Carrier.PickItem(item);
        }
    }

    // Trigger deliveries as the physics layer makes them: to the components of both objects.
    public void Enter(Component station)
    {
        var vol = station.GetComponent<Collider>();
        foreach (var c in station.GameObject.Components.ToArray()) c.OnTriggerEnter(Collider);
        foreach (var c in Object.Components.ToArray()) c.OnTriggerEnter(vol);
    }

    public void Exit(Component station)
    {
        var vol = station.GetComponent<Collider>();
        foreach (var c in station.GameObject.Components.ToArray()) c.OnTriggerExit(Collider);
        foreach (var c in Object.Components.ToArray()) c.OnTriggerExit(vol);
    }
}
