using Larkmoor.Content;
using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Service;

/// <summary>
/// A small hall with table-number markers: a 12 x 12 m floor, the registries, a money blast, tables
/// with their number labels, marker storages and bubbles, optionally one room's spawner with a door
/// and a gather area, and a player (the same test player as the hall without markers).
/// </summary>
internal sealed class MarkerHallFixture : HallFixtureBase
{
    public const int NotePrice = 10;
    public static readonly Vector3 DoorAt = new(5, 0, -5);
    public static readonly Vector3 GatherAt = new(3, 0, -4);

    public static readonly Sprite CoffeeIcon = new("icon/Coffee"), TeaIcon = new("icon/Tea");

    public TablesController Tables;
    public VisitorsController Visitors;
    public VisitorsSpawner Spawner;
    public MoneyBlast Blast;
    public Visitor VisitorTemplate;
    public GameObject EffectTemplate;
    public TableMaker MarkerTemplate;
    public readonly List<Table> TableList = new();

    public MarkerHallFixture(int seed = 1) : base(seed) { }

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
            BuildGround(6);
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
            PlacePlayer(new Vector3(-5, 0, -5));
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
        var v = VisitorBody<Visitor>(name, go =>
        {
            var volume = go.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = 0.6f;
        });
        v._disappearVFXTemplate = effect;
        return v;
    }

    /// <summary>A numbered table as the levels build it (with its marker stand), with the fixture's marker and timings.</summary>
    public Table Table(string name, Vector3 at, int room, float orderDelay = 2f, float eatingDuration = 3f, OrderSettings settings = null)
    {
        var (table, _) = MarkerKit.MarkerTable(name, at, 0f, room, settings ?? Settings, MarkerTemplate);
        table._orderDelay = orderDelay;
        table._eatingDuration = eatingDuration;
        return table;
    }

    public VisitorsSpawner MakeSpawner(int room, int extraVisitors) =>
        Spawner<VisitorsSpawner, Visitor, Table, TablesController>(room, DoorAt, GatherAt, extraVisitors, 0f, VisitorTemplate, Tables);

    /// <summary>An assistant as the levels build it, standing at <paramref name="at"/>, a little quicker.</summary>
    public static AssistantStateMachine Assistant(string name, Vector3 at, int room)
    {
        var assistant = MarkerKit.BuildAssistant(name, at, room);
        assistant._movement._navAgent.Speed = 3f;
        return assistant;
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
}
