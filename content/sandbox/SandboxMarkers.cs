using System.Collections.Immutable;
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
    public const float MarkerPickTime = MarkerKit.MarkerPickTime;
    public const int CoffeePrice = 20, TeaPrice = 30;

    public static readonly Vector3 DoorAt = new(-15f, 0, -13f);
    public static readonly Vector3 GatherAt = new(-12f, 0, -11f);
    public static readonly ImmutableArray<Vector3> TableSpots = [ new(-12f, 0, -4f), new(-8.5f, 0, -4f) ];
    /// <summary>Where a table's marker stand lies, from the table (behind it and to the right, away from the chair and the bubble).</summary>
    public static readonly Vector3 StandOffset = MarkerKit.MarkerStandOffset;
    public static readonly Vector3 CoffeeAt = new(-14.2f, 0, -7f);
    public static readonly Vector3 TeaAt = new(-9.5f, 0, -14.2f);
    public static readonly Vector3 AssistantAt = new(-10f, 0, -8f);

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

    public static Parts Built => EngineSingleton<Parts>.Current;

    [SceneAddon(Catalog.SandboxScene, order: 60)]
    public static void Build(Engine engine)
    {
        var parts = new Parts();
        EngineSingleton<Parts>.Register(parts);
        var templates = SandboxScene.Templates ?? ItemTemplates.Create(engine);
        if (engine.FindFirst<RoomsController>() == null) new GameObject("RoomsController").AddComponent<RoomsController>();
        if (engine.FindFirst<MoneyBlast>() == null)
            new GameObject("Markers MoneyBlast").AddComponent<MoneyBlast>()._moneyTemplate =
                LevelCommon.CreateBanknoteTemplate("Markers Banknote Template", 10);
        StationKit.EquipPlayer(SandboxScene.Rig?.Player ?? engine.Find(PlayerPrefab.PlayerName));

        (parts.Tables, parts.Visitors) = MarkerKit.Registries();
        parts.Orders = new OrderSettings
        {
            Name = "Sandbox Markers Orders",
            ActiveOrders =
            {
                new OrderSettings.Order(ItemType.Coffee, new Sprite("icon/" + ItemType.Coffee), CoffeePrice, 1),
                new OrderSettings.Order(ItemType.Tea, new Sprite("icon/" + ItemType.Tea), TeaPrice, 1),
            },
        };

        var marker = MarkerKit.CreateMarkerTemplate();
        for (int i = 0; i < TableSpots.Length; i++)
            parts.TableList.Add(BuildTable(parts, "Marker Table " + (i + 1), TableSpots[i], marker));

        StationKit.EndlessDispenser("Markers Coffee", CoffeeAt, templates[ItemType.Coffee], Room, 1.5f, ColorF.Hex(0x6B4226), "COFFEE", false, 90f);
        StationKit.EndlessDispenser("Markers Tea", TeaAt, templates[ItemType.Tea], Room, 1.5f, ColorF.Hex(0x3E8E5E), "TEA", false, 0f);

        var door = HallKit.Door("Markers Door", DoorAt.X, DoorAt.Z, 1f);
        var gather = HallKit.GatherArea("Markers Gather Area", GatherAt, GatherRadius);
        var visitors = MarkerKit.MarkerVisitorTemplates();
        parts.Spawner = MarkerKit.Spawner("Markers Visitors Spawner", Room, door, gather, GatherRadius, SpawnDelay,
            visitors, parts.Tables, ExtraVisitors);

        parts.Assistant = MarkerKit.BuildAssistant("Assistant", AssistantAt, Room);
        BuildHelp();
    }

    /// <summary>A numbered table of this hall with its marker stand (see <see cref="MarkerKit.MarkerTable"/>).</summary>
    public static Table BuildTable(Parts parts, string name, Vector3 at, TableMaker markerTemplate)
    {
        var (table, stand) = MarkerKit.MarkerTable(name, at, 0f, Room, parts.Orders, markerTemplate);
        parts.Stands.Add(stand);
        return table;
    }

    // Bottom-left, above the other help lines.
    private static void BuildHelp() => SandboxScene.HelpLine("Sandbox Markers Help",
        "South-west: take a table's marker at its yellow stand, walk into a waiting visitor, then serve coffee or tea", 16, 72, 1000);
}
