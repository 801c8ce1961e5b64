namespace Larkmoor.Content;

/// <summary>
/// The hall with table-number markers in the sandbox's south-west corner: a door in the west wall
/// with a gather area in front of it, two numbered tables whose markers lie on them (each taken by
/// the player from the yellow stand behind its table), a coffee and a tea dispenser, and one
/// assistant who fetches markers and hands them to waiting visitors. The money of a meal is thrown
/// out by the scene's money blast.
/// </summary>
public static class SandboxMarkers
{
    public const int Room = 5;
    public const float SpawnDelay = 4f;
    public const float GatherRadius = 1f;
    public const int ExtraVisitors = 1;
    public const float MarkerPickTime = HallKit.MarkerPickTime;
    public const int CoffeePrice = 20, TeaPrice = 30;

    public static readonly Vector3 DoorAt = new(-15f, 0, -13f);
    public static readonly Vector3 GatherAt = new(-12f, 0, -11f);
    public static readonly Vector3[] TableSpots = { new(-12f, 0, -4f), new(-8.5f, 0, -4f) };
    /// <summary>Where a table's marker stand lies, from the table (behind it and to the right, away from the chair and the bubble).</summary>
    public static readonly Vector3 StandOffset = HallKit.MarkerStandOffset;
    public static readonly Vector3 CoffeeAt = new(-14.2f, 0, -7f);
    public static readonly Vector3 TeaAt = new(-9.5f, 0, -14.2f);
    public static readonly Vector3 AssistantAt = new(-10f, 0, -8f);

    private static readonly ColorF Apron = ColorF.Hex(0x2E7D5B), Shirt = ColorF.Hex(0xF3EDE2),
        Trousers = ColorF.Hex(0x2F3B4C), SkinTone = ColorF.Hex(0xE0AC7E);

    /// <summary>What was built, for tests.</summary>
    public sealed class Parts
    {
        public TablesController Tables;
        public VisitorsController Visitors;
        public VisitorsSpawner Spawner;
        public readonly List<Table> TableList = new();
        public readonly List<ResourcePickerByPlayer> Stands = new();
        public AssistantStateMachine Assistant;
        public OrderSettings Orders;
    }

    private static readonly EngineSlot<Parts> _built = new();
    public static Parts Built { get => _built.Value; private set => _built.Value = value; }

    [SceneAddon(Catalog.SandboxScene, order: 60)]
    public static void Build(Engine engine)
    {
        var parts = new Parts();
        Built = parts;
        var templates = SandboxScene.Templates ?? ItemTemplates.Create(engine);
        if (engine.FindFirst<RoomsController>() == null) new GameObject("RoomsController").AddComponent<RoomsController>();
        if (engine.FindFirst<MoneyBlast>() == null)
            new GameObject("Markers MoneyBlast").AddComponent<MoneyBlast>()._moneyTemplate =
                LevelCommon.CreateBanknoteTemplate("Markers Banknote Template", 10);
        StationKit.EquipPlayer(SandboxScene.Rig?.Player ?? engine.Find(PlayerPrefab.PlayerName));

        parts.Tables = new GameObject("TablesController").AddComponent<TablesController>();
        parts.Visitors = new GameObject("VisitorsController").AddComponent<VisitorsController>();
        parts.Orders = new OrderSettings
        {
            Name = "Sandbox Markers Orders",
            ActiveOrders =
            {
                new OrderSettings.Order(ItemType.Coffee, new Sprite("icon/" + ItemType.Coffee), CoffeePrice, 1),
                new OrderSettings.Order(ItemType.Tea, new Sprite("icon/" + ItemType.Tea), TeaPrice, 1),
            },
        };

        var marker = CreateMarkerTemplate();
        for (int i = 0; i < TableSpots.Length; i++)
            parts.TableList.Add(BuildTable(parts, "Marker Table " + (i + 1), TableSpots[i], marker));

        StationKit.Dispenser("Markers Coffee", CoffeeAt, templates[ItemType.Coffee], Room, 1.5f, ColorF.Hex(0x6B4226), "COFFEE", false, 90f);
        StationKit.Dispenser("Markers Tea", TeaAt, templates[ItemType.Tea], Room, 1.5f, ColorF.Hex(0x3E8E5E), "TEA", false, 0f);

        var door = HallKit.Door("Markers Door", DoorAt.X, DoorAt.Z, 1f);
        var gather = HallKit.GatherArea("Markers Gather Area", GatherAt, GatherRadius);
        var visitors = HallKit.MarkerVisitorTemplates();
        var spawner = new GameObject("Markers Visitors Spawner").AddComponent<VisitorsSpawner>();
        spawner._roomNumber = Room;
        spawner._spawnDelay = SpawnDelay;
        spawner._spawnRadius = GatherRadius;
        spawner._extraVisitors = ExtraVisitors;
        spawner._spawnPoints = new[] { door, gather };
        spawner._visitorTemplates = visitors;
        spawner._tablesController = parts.Tables;
        parts.Spawner = spawner;

        parts.Assistant = BuildAssistant("Assistant", AssistantAt, Room);
        BuildHelp();
    }

    /// <summary>A numbered table of this hall with its marker stand (see <see cref="HallKit.MarkerTable"/>).</summary>
    public static Table BuildTable(Parts parts, string name, Vector3 at, TableMaker markerTemplate)
    {
        var (table, stand) = HallKit.MarkerTable(name, at, 0f, Room, parts.Orders, markerTemplate);
        parts.Stands.Add(stand);
        return table;
    }

    /// <summary>The marker: a stand with a card, its number written over the card.</summary>
    public static TableMaker CreateMarkerTemplate()
    {
        var go = new GameObject("Table Marker Template") { Layer = Layers.Items };
        var marker = go.AddComponent<TableMaker>();
        marker._type = ItemType.TableNumber;
        marker._height = ItemTemplates.Heights[ItemType.TableNumber];
        ItemTemplates.AddMarkerLook(go.Transform);
        var label = new GameObject("Marker Number", go.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0.38f, 0);
        var text = label.AddComponent<UIText>();
        text.Space = UISpace.World;
        text.FontSize = 18;
        text.Size = new Vector2(28, 22);
        text.Color = ColorF.Hex(0x1B2A4A);
        text.Outline = new ColorF(0, 0, 0, 0);
        marker._numberText = text;
        go.MakeTemplate();
        return marker;
    }

    /// <summary>The assistant's clips: standing and walking, each with or without a carried marker.</summary>
    public static AnimatorController AssistantAnimations { get; } = new AnimatorController("Assistant")
        .State("Idle", 1.2f).State("Walk", 0.7f)
        .Default("Idle")
        .Transition("Idle", "Walk", c => c.Bool("Moving", true))
        .Transition("Walk", "Idle", c => c.Bool("Moving", false));

    /// <summary>An assistant of a room: a waiter in a green apron, its four parts on one object.</summary>
    public static AssistantStateMachine BuildAssistant(string name, Vector3 at, int room)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 2.6f;
        agent.Radius = VisitorLooks.AgentRadius;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 480f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = AssistantAnimations;

        var m = new GameObject(name + " Model", root.Transform).Transform;
        StationKit.Part(m, "Legs", Shape.Capsule, new Vector3(0, 0.38f, 0), new Vector3(0.34f, 0.76f, 0.22f), Trousers);
        StationKit.Part(m, "Body", Shape.Capsule, new Vector3(0, 1.02f, 0), new Vector3(0.46f, 0.66f, 0.32f), Shirt);
        StationKit.Part(m, "Apron", Shape.Box, new Vector3(0, 0.86f, 0.15f), new Vector3(0.4f, 0.62f, 0.04f), Apron);
        StationKit.Part(m, "Arm L", Shape.Capsule, new Vector3(-0.3f, 1.05f, 0.05f), new Vector3(0.12f, 0.5f, 0.12f), Shirt);
        StationKit.Part(m, "Arm R", Shape.Capsule, new Vector3(0.3f, 1.05f, 0.2f), new Vector3(0.12f, 0.5f, 0.12f), Shirt,
            MathUtil.Euler(-60, 0, 0));
        StationKit.Part(m, "Head", Shape.Sphere, new Vector3(0, 1.5f, 0), new Vector3(0.34f, 0.36f, 0.34f), SkinTone);
        StationKit.Part(m, "Cap", Shape.Cylinder, new Vector3(0, 1.68f, 0), new Vector3(0.3f, 0.1f, 0.3f), Apron);
        StationKit.Part(m, "Eye L", Shape.Sphere, new Vector3(-0.07f, 1.53f, 0.16f), new Vector3(0.05f), ColorF.Hex(0x222222));
        StationKit.Part(m, "Eye R", Shape.Sphere, new Vector3(0.07f, 1.53f, 0.16f), new Vector3(0.05f), ColorF.Hex(0x222222));
        var hand = new GameObject("Hand", root.Transform).Transform;
        hand.LocalPosition = new Vector3(0.3f, 1.08f, 0.45f);

        var controller = root.AddComponent<AssistantController>();
        controller._hand = hand;
        var movement = root.AddComponent<AssistantMovement>();
        movement._navAgent = agent;
        movement._animator = animator;
        var relations = root.AddComponent<AssistantRelations>();
        relations._roomNumber = room;
        relations._animator = animator;
        var machine = root.AddComponent<AssistantStateMachine>();
        machine._controller = controller;
        machine._movement = movement;
        machine._relations = relations;
        return machine;
    }

    private static void BuildHelp()
    {
        var help = new GameObject("Sandbox Markers Help").AddComponent<UIText>();
        help.Text = "South-west: take a table's marker at its yellow stand, walk into a waiting visitor, then serve coffee or tea";
        // Bottom-left, above the other help lines.
        help.Anchor = new Vector2(0, 0);
        help.Size = new Vector2(1000, 30);
        help.AnchoredPosition = new Vector2(16 + help.Size.X / 2, 72);
        help.Background = new ColorF(0, 0, 0, 0.35f);
        help.Align = TextAlign.Left;
        help.FontSize = 18;
    }
}
