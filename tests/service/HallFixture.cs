using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Service;

/// <summary>
/// A small hall without markers: a 10 x 10 m floor, the registries, one room's spawner with a door
/// and a gather area, tables with their money piles and bubbles, and a player.
/// </summary>
internal sealed class HallFixture : IDisposable
{
    public const int Room = 1;
    public static readonly Vector3 DoorAt = new(4, 0, -4);
    public static readonly Vector3 GatherAt = new(2, 0, -3);

    public readonly HeadlessHost Host;
    public OrderSettings Settings;
    public RoomsController Rooms;
    public OrdersController Orders;
    public TablesControllerNoMarker Tables;
    public VisitorsControllerNoMarker Visitors;
    public VisitorsSpawnerNoMarker Spawner;
    public VisitorNoMarker VisitorTemplate;
    public HallPlayer Player;
    public readonly List<TableNoMarker> TableList = new();
    public Money Banknote;

    public static readonly Sprite CoffeeIcon = new("icon/Coffee"), TeaIcon = new("icon/Tea"), PizzaIcon = new("icon/Pizza");

    public HallFixture(int seed = 1) { Host = new HeadlessHost(seed); }

    public Engine Engine => Host.Engine;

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
            var floor = new GameObject("Floor").AddComponent<NavMeshSurface>();
            floor.Min = new Vector2(-5, -5); floor.Max = new Vector2(5, 5);

            EconomyFixture.Wallet("Wallet", 0);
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
            Player = HallPlayer.Make();
            Player.Object.Transform.Position = new Vector3(-4, 0, -4);
            extra?.Invoke(this);
        });
        return this;
    }

    public static VisitorNoMarker Visitor(string name)
    {
        var go = new GameObject(name) { Layer = Layers.Visitors };
        var agent = go.AddComponent<NavMeshAgent>();
        var animator = go.AddComponent<Animator>();
        // A free body until it claims a table (then kinematic); no floor here, so no gravity either.
        go.AddComponent<Rigidbody>().UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f; capsule.Height = 1.6f; capsule.Center = new Vector3(0, 0.8f, 0);
        var menu = new GameObject("Menu", go.Transform);
        menu.SetActive(false);
        var v = go.AddComponent<VisitorNoMarker>();
        v._navAgent = agent;
        v._animator = animator;
        v._menu = menu;
        return v;
    }

    public TableNoMarker Table(string name, Vector3 at, int room, float orderDelay = 2f, float eatingDuration = 3f)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2.4f, 1, 2.4f);
        var top = new GameObject("Top", root.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        top.AddComponent<BoxCollider>().Size = new Vector3(1, 0.8f, 1);
        Transform Point(string n, Vector3 local)
        {
            var p = new GameObject(n, root.Transform);
            p.Transform.LocalPosition = local;
            return p.Transform;
        }
        var bubble = new GameObject("Order Bubble", root.Transform);
        bubble.Transform.LocalPosition = new Vector3(0, 2, 0);
        var icon = new GameObject("Icon", bubble.Transform).AddComponent<UIImage>();
        var ui = bubble.AddComponent<OrderUI>();
        ui._icon = icon;
        bubble.SetActive(false);
        var pile = root.AddComponent<MoneyPile>();
        pile._moneyTemplate = Banknote;
        var table = root.AddComponent<TableNoMarker>();
        table._roomNumber = room;
        table._orderDelay = orderDelay;
        table._eatingDuration = eatingDuration;
        table._sittingPoint = Point("Seat", new Vector3(0, 0, -0.8f));
        table._visitorDestinationPoint = Point("Destination", new Vector3(0, 0, -1.1f));
        table._itemPoint = Point("Item Point", new Vector3(0, 0.8f, 0));
        table._moneyBlastPoint = Point("Money Point", new Vector3(0.3f, 0.8f, 0));
        table._orderUI = ui;
        table._itemsAnimator = root.AddComponent<PlayerItemsAnimator>();
        table._moneyPile = pile;
        return table;
    }

    public VisitorsSpawnerNoMarker MakeSpawner(int room, int extraVisitors, float spawnRadius)
    {
        var door = new GameObject("Door " + room);
        door.Transform.Position = DoorAt;
        var gather = new GameObject("Gather " + room);
        gather.Transform.Position = GatherAt;
        var s = new GameObject("Spawner " + room).AddComponent<VisitorsSpawnerNoMarker>();
        s._roomNumber = room;
        s._extraVisitors = extraVisitors;
        s._spawnRadius = spawnRadius;
        s._spawnPoints = new[] { door.Transform, gather.Transform };
        s._visitorTemplates = new[] { VisitorTemplate };
        s._tablesController = Tables;
        return s;
    }

    public static FoodSource Source(ItemType kind, int room)
    {
        var f = new GameObject(kind + " Source").AddComponent<FoodSource>();
        f._foodType = kind;
        f._roomNumber = room;
        return f;
    }

    public List<VisitorNoMarker> LiveVisitors() => Engine.FindAll<VisitorNoMarker>().ToList();

    /// <summary>Steps until the condition holds; fails the test when it does not within the time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        Assert.True(Host.StepUntil(condition, (int)(maxSeconds * 60) + 1), $"timed out waiting for: {what} (t={Host.GameTime:0.000})");
    }

    /// <summary>Pulls every lying banknote with the magnet's flight onto the player and waits until all have landed.</summary>
    public void CollectMoney()
    {
        StepUntil(() => Engine.FindAll<Money>().All(m => m._canPick), 2f, "banknotes can be picked");
        foreach (var m in Engine.FindAll<Money>().ToList()) m.MagnetTween(Player.Object.Transform);
        StepUntil(() => !Engine.FindAll<Money>().Any(), 2f, "banknotes picked");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A player object tagged "Player" with a carrier (standing still) and a collider for trigger deliveries.</summary>
internal sealed class HallPlayer
{
    public GameObject Object;
    public PlayerCarrier Carrier;
    public Collider Collider;

    public static HallPlayer Make()
    {
        var go = new GameObject("Player") { Tag = GameManager.TAG_PLAYER, Layer = Layers.Player };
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
