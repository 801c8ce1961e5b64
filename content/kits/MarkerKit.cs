namespace Larkmoor.Content;

/// <summary>
/// Builds the pieces of a hall with table-number markers: the numbered table with its marker
/// storage and marker stand, the marker itself, the visitors a marker is handed to, the hall's
/// registries and spawner, and the assistant who fetches markers for waiting visitors.
/// </summary>
public static class MarkerKit
{
    private static readonly ColorF Apron = ColorF.Hex(0x2E7D5B), Shirt = ColorF.Hex(0xF3EDE2),
        Trousers = ColorF.Hex(0x2F3B4C), SkinTone = ColorF.Hex(0xE0AC7E);

    /// <summary>Seconds the player stands at a marker stand to take the marker.</summary>
    public const float MarkerPickTime = 0.5f;
    /// <summary>Where a table's marker stand lies, from the table in its own frame (behind it and to the right, away from the chair and the bubble).</summary>
    public static readonly Vector3 MarkerStandOffset = new(1.0f, 0, 2.1f);
    public static readonly ColorF NumberPlate = ColorF.Hex(0x2D6CDF);

    /// <summary>
    /// A table of the hall with markers: the table body, a number plate over it, its marker storage
    /// on the table top (where the dish lands too), the settings its orders come from, and the
    /// marker stand behind it where the player takes the marker like any station item.
    /// </summary>
    public static (Table table, ResourcePickerByPlayer stand) MarkerTable(string name, Vector3 at, float yaw, int room,
        OrderSettings settings, TableMaker markerTemplate)
    {
        var (root, seat, destination, itemPoint, moneyPoint, bubble) = HallKit.TableBody(name, at, yaw);

        var plateText = StationKit.WorldText(root.Transform, name + " Number", new Vector3(-0.85f, 1.05f, 0.2f), 30, new Vector2(46, 40), ColorF.White);
        plateText.Background = new ColorF(NumberPlate.R, NumberPlate.G, NumberPlate.B, 0.9f);
        plateText.Role = UIRole.Bubble;
        var number = plateText.GameObject.AddComponent<TableNumberUI>();
        number._numberText = plateText;

        var storage = root.AddComponent<ResourceStorage>();
        storage._itemType = ItemType.TableNumber;
        storage._itemsQueue._maxItemsCount = 1;
        storage._itemsQueue._rows = 1;
        storage._itemsQueue._columns = 1;
        storage._itemsQueue._itemSize = Vector3.Zero;
        storage._itemsQueue._placePoint = itemPoint;

        var table = HallKit.AddTable<Visitor, Table>(root, room, seat, destination, bubble, moneyPoint);
        table._settings = settings;
        table._storage = storage;
        table._tableNumberUI = number;
        table._numberMarkerTemplate = markerTemplate;
        table._numberMarkerPoint = itemPoint;

        var area = StationKit.Area(name + " Marker Stand", at + MathUtil.Rotate(MathUtil.Euler(0, yaw, 0), MarkerStandOffset), FloorMark.Take, root.Transform, 1.3f);
        var stand = StationKit.HandOut(area, storage, MarkerPickTime, area.Transform, 1.3f, ItemType.TableNumber);
        StationKit.VerbLabel(area.Transform, "Take", ItemType.TableNumber, takes: false);
        return (table, stand);
    }

    /// <summary>
    /// The visitor looks of the hall with markers: each carries a trigger volume (the player hands
    /// it a marker by walking into it) and the effect shown when it takes one.
    /// </summary>
    public static Visitor[] MarkerVisitorTemplates()
    {
        var effect = new GameObject("Marker Taken Effect Template");
        var burst = effect.AddComponent<ParticleEffect>();
        burst.Kind = "sparkles";
        burst.Color = new ColorF(0.55f, 0.75f, 1f, 0.95f);
        burst.PlayOnAwake = true;
        effect.AddComponent<EffectLifetime>()._lifetime = 1f;
        effect.MakeTemplate();
        return VisitorLooks.CreateTemplates((root, animator, agent, menu) =>
        {
            var volume = root.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = 0.75f;
            volume.Center = new Vector3(0, 0.8f, 0);
            var visitor = root.AddComponent<Visitor>();
            visitor._animator = animator;
            visitor._navAgent = agent;
            visitor._menu = menu;
            visitor._disappearVFXTemplate = effect;
            return visitor;
        });
    }

    /// <summary>The registries of a hall with markers: its tables and its visitors.</summary>
    public static (TablesController tables, VisitorsController visitors) Registries()
    {
        var tables = new GameObject("TablesController").AddComponent<TablesController>();
        var visitors = new GameObject("VisitorsController").AddComponent<VisitorsController>();
        return (tables, visitors);
    }

    /// <summary>A room's spawner of visitors who wait at the gather area until a marker is handed to them.</summary>
    public static VisitorsSpawner Spawner(string name, int room, Transform door, Transform gather, float radius, float delay,
        Visitor[] templates, TablesController tables, int extraVisitors)
    {
        var s = HallKit.AddSpawner<VisitorsSpawner, Visitor, Table, TablesController>(name, room, door, gather, radius, templates, tables, extraVisitors);
        s._spawnDelay = delay;
        return s;
    }

    /// <summary>The marker: a stand with a card, its number written over the card.</summary>
    public static TableMaker CreateMarkerTemplate()
    {
        var go = new GameObject("Table Marker Template") { Layer = GameLayers.Items };
        var marker = go.AddComponent<TableMaker>();
        marker._type = ItemType.TableNumber;
        marker._height = ItemTemplates.Heights[ItemType.TableNumber];
        ItemTemplates.AddMarkerLook(go.Transform);
        var text = StationKit.WorldText(go.Transform, "Marker Number", new Vector3(0, 0.38f, 0), 24, new Vector2(32, 30), ColorF.Hex(0x1B2A4A));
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
        var (agent, animator) = VisitorLooks.Walker(root, 2.6f, AssistantAnimations);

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
}
