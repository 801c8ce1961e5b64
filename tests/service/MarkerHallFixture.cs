using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Service;

/// <summary>
/// A small hall with table-number markers: a 12 x 12 m floor, the registries, a money blast, tables
/// with their number labels, marker storages and bubbles, optionally one room's spawner with a door
/// and a gather area, and a player (the same test player as the hall without markers).
/// </summary>
internal sealed class MarkerHallFixture : IDisposable
{
    public const int Room = 1;
    public const int NotePrice = 10;
    public static readonly Vector3 DoorAt = new(5, 0, -5);
    public static readonly Vector3 GatherAt = new(3, 0, -4);

    public static readonly Sprite CoffeeIcon = new("icon/Coffee"), TeaIcon = new("icon/Tea");

    public readonly HeadlessHost Host;
    public OrderSettings Settings;
    public RoomsController Rooms;
    public TablesController Tables;
    public VisitorsController Visitors;
    public VisitorsSpawner Spawner;
    public MoneyBlast Blast;
    public Visitor VisitorTemplate;
    public GameObject EffectTemplate;
    public TableMaker MarkerTemplate;
    public HallPlayer Player;
    public readonly List<Table> TableList = new();

    public MarkerHallFixture(int seed = 1) { Host = new HeadlessHost(seed); }

    public Engine Engine => Host.Engine;

    public static OrderSettings DefaultOrders() => new()
    {
        ActiveOrders =
        {
            new OrderSettings.Order(ItemType.Coffee, CoffeeIcon, 30, 1),
            new OrderSettings.Order(ItemType.Tea, TeaIcon, 20, 1),
        },
    };

    /// <summary>Builds the hall; <paramref name="extra"/> adds more to the scene (sources, tables, assistants).</summary>
    public MarkerHallFixture Build(int tables = 1, bool spawner = false, int extraVisitors = 0, OrderSettings settings = null,
        Action<MarkerHallFixture> extra = null)
    {
        Host.Build(_ =>
        {
            var floor = new GameObject("Floor").AddComponent<NavMeshSurface>();
            floor.Min = new Vector2(-6, -6); floor.Max = new Vector2(6, 6);

            EconomyFixture.Wallet("Wallet", 0);
            Blast = new GameObject("MoneyBlast").AddComponent<MoneyBlast>();
            Blast._moneyTemplate = EconomyFixture.Banknote(NotePrice, canPickDelay: 1f);
            Settings = settings ?? DefaultOrders();
            Rooms = new GameObject("RoomsController").AddComponent<RoomsController>();
            Tables = new GameObject("TablesController").AddComponent<TablesController>();
            Visitors = new GameObject("VisitorsController").AddComponent<VisitorsController>();
            EffectTemplate = new GameObject("Disappear Effect");
            EffectTemplate.AddComponent<ParticleEffect>();
            EffectTemplate.MakeTemplate();
            VisitorTemplate = Visitor("Visitor Template", EffectTemplate);
            VisitorTemplate.GameObject.MakeTemplate();
            MarkerTemplate = Marker("Marker Template");
            MarkerTemplate.GameObject.MakeTemplate();

            for (int i = 0; i < tables; i++) TableList.Add(Table("Table " + i, new Vector3(-3 + i * 3, 0, 3), Room));
            if (spawner) Spawner = MakeSpawner(Room, extraVisitors);
            Player = HallPlayer.Make();
            Player.Object.Transform.Position = new Vector3(-5, 0, -5);
            extra?.Invoke(this);
        });
        return this;
    }

    public static TableMaker Marker(string name)
    {
        var go = new GameObject(name);
        var marker = go.AddComponent<TableMaker>();
        marker._type = ItemType.TableNumber;
        marker._height = 0.3f;
        marker._numberText = new GameObject("Number", go.Transform).AddComponent<UIText>();
        return marker;
    }

    public static Visitor Visitor(string name, GameObject effect)
    {
        var go = new GameObject(name) { Layer = Layers.Visitors };
        var agent = go.AddComponent<NavMeshAgent>();
        var animator = go.AddComponent<Animator>();
        go.AddComponent<Rigidbody>().UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f; capsule.Height = 1.6f; capsule.Center = new Vector3(0, 0.8f, 0);
        var volume = go.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.6f;
        var menu = new GameObject("Menu", go.Transform);
        menu.SetActive(false);
        var v = go.AddComponent<Visitor>();
        v._navAgent = agent;
        v._animator = animator;
        v._menu = menu;
        v._disappearVFXTemplate = effect;
        return v;
    }

    public Table Table(string name, Vector3 at, int room, float orderDelay = 2f, float eatingDuration = 3f, OrderSettings settings = null)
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
        var icon = new GameObject("Icon", bubble.Transform).AddComponent<UIImage>();
        var ui = bubble.AddComponent<OrderUI>();
        ui._icon = icon;
        bubble.SetActive(false);
        var labelGo = new GameObject("Number Label", root.Transform);
        var label = labelGo.AddComponent<TableNumberUI>();
        label._numberText = labelGo.AddComponent<UIText>();
        var markerPoint = Point("Marker Point", new Vector3(0, 0.8f, 0));

        var storage = root.AddComponent<ResourceStorage>();
        storage._itemType = ItemType.TableNumber;
        storage._itemsQueue._maxItemsCount = 1;
        storage._itemsQueue._rows = 1;
        storage._itemsQueue._columns = 1;
        storage._itemsQueue._placePoint = markerPoint;

        var table = root.AddComponent<Table>();
        table._roomNumber = room;
        table._orderDelay = orderDelay;
        table._eatingDuration = eatingDuration;
        table._sittingPoint = Point("Seat", new Vector3(0, 0, -0.8f));
        table._visitorDestinationPoint = Point("Destination", new Vector3(0, 0, -1.6f));
        table._moneyBlastPoint = Point("Money Point", new Vector3(0.3f, 0.8f, 0));
        table._orderUI = ui;
        table._settings = settings ?? Settings;
        table._itemsAnimator = root.AddComponent<PlayerItemsAnimator>();
        table._storage = storage;
        table._tableNumberUI = label;
        table._numberMarkerTemplate = MarkerTemplate;
        table._numberMarkerPoint = markerPoint;
        return table;
    }

    public VisitorsSpawner MakeSpawner(int room, int extraVisitors)
    {
        var door = new GameObject("Door " + room);
        door.Transform.Position = DoorAt;
        var gather = new GameObject("Gather " + room);
        gather.Transform.Position = GatherAt;
        var s = new GameObject("Spawner " + room).AddComponent<VisitorsSpawner>();
        s._roomNumber = room;
        s._extraVisitors = extraVisitors;
        s._spawnRadius = 0f;
        s._spawnPoints = new[] { door.Transform, gather.Transform };
        s._visitorTemplates = new[] { VisitorTemplate };
        s._tablesController = Tables;
        return s;
    }

    /// <summary>An assistant made of its four parts, standing at <paramref name="at"/>.</summary>
    public static AssistantStateMachine Assistant(string name, Vector3 at, int room)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        var animator = go.AddComponent<Animator>();
        var hand = new GameObject("Hand", go.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0.4f);
        var controller = go.AddComponent<AssistantController>();
        controller._hand = hand.Transform;
        var movement = go.AddComponent<AssistantMovement>();
        movement._navAgent = agent;
        movement._animator = animator;
        var relations = go.AddComponent<AssistantRelations>();
        relations._roomNumber = room;
        relations._animator = animator;
        var machine = go.AddComponent<AssistantStateMachine>();
        machine._controller = controller;
        machine._movement = movement;
        machine._relations = relations;
        return machine;
    }

    /// <summary>A visitor spawned by hand and sent to a spot (as the spawner does).</summary>
    public Visitor SpawnVisitor(Vector3 at, Vector3 gatherSpot, int room = Room)
    {
        var v = Component.Spawn(VisitorTemplate, at, Quaternion.Identity);
        v.Init(room);
        v.SetGatherDestination(gatherSpot);
        return v;
    }

    /// <summary>Takes the table's marker from its storage onto the player's stack (as a station hands it out).</summary>
    public TableMaker GiveMarker(Table table)
    {
        var marker = (TableMaker)table._storage.PickItem();
        Player.Carrier.PickItem(marker);
        return marker;
    }

    public List<Visitor> LiveVisitors() => Engine.FindAll<Visitor>().ToList();
    public List<TableMaker> LiveMarkers() => Engine.FindAll<TableMaker>().ToList();
    public List<ParticleEffect> Effects() => Engine.FindAll<ParticleEffect>().ToList();
    public int LyingNotes => Engine.FindAll<Money>().Count();

    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        Assert.True(Host.StepUntil(condition, (int)(maxSeconds * 60) + 1), $"timed out waiting for: {what} (t={Host.GameTime:0.000})");
    }

    public void Dispose() => Host.Dispose();
}
