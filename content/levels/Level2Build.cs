namespace Larkmoor.Content;

/// <summary>
/// What level 2 sells, and in which order. The coffee dispenser and table 1 with its marker stand
/// work from the start; everything else is bought:
/// - tables 2 to 4 with their stands, one after the other (table chain);
/// - the tortilla rack, then the soy-brick dispenser, then the grill (building chain: each new area
///   is shown with a camera move and the spinning pointer);
/// - two assistants, one after the other, who take markers to waiting visitors;
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 10 for coffee, 20 for a tortilla, 40 for a steak.
/// </summary>
public static class Level2Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_02;

    // Economy, in one place. The player starts with nothing: table 1 and the coffee pay for the rest.
    public const int InitialMoney = 0;
    public static readonly int[] TablePrices = { 30, 70, 110 };
    public const int TortillaPrice = 40, SoyPrice = 50, GrillPrice = 80;
    public static readonly int[] AssistantPrices = { 100, 160 };
    public const int CapacityPrice = 60, SpeedPrice = 80, CafePrice = 250;

    public static readonly Vector3[] AssistantSpots = { new(0.6f, 0, -1.4f), new(0.6f, 0, 1.8f) };
    public static readonly Vector3 CapacitySpot = new(-4.4f, 0, -8.2f);
    public static readonly Vector3 SpeedSpot = new(-1.6f, 0, -8.2f);
    public static readonly Vector3 CafeSpot = new(0, 0, 5.6f);

    public sealed class Parts
    {
        public List<BuildArea> Tables = new(), Buildings = new(), Assistants = new();
        public MoneySpender Capacity, Speed, Cafe;
        public VirtualCamera ShowCamera;
        public Transform Pointer;
    }

    private static readonly EngineSlot<Parts> _built = new();
    public static Parts Built { get => _built.Value; private set => _built.Value = value; }

    [SceneAddon(Level, order: 40)]
    public static void Build(Engine engine)
    {
        var parts = new Parts();
        Built = parts;
        var kitchen = Level2Kitchen.Built;
        var level = LevelCommon.Current;
        if (level?.Wallet != null) level.Wallet._initialAmount = InitialMoney;

        // Tables: the first stands from the start, the others (with their stands) are bought in a chain.
        for (int i = 1; i < Level2Hall.TableSpots.Length; i++)
        {
            var (table, stand) = Level2Hall.CreateTable(i);
            var name = "Table " + (i + 1);
            var template = BuildKit.MakeBuildTemplate(name + " Build", Level2Hall.TableSpots[i], table.GameObject, stand.GameObject);
            parts.Tables.Add(BuildKit.Area(Level, name, Level2Hall.TableSpots[i], TablePrices[i - 1], template,
                "icon/TableNumber", active: i == 1));
        }
        new GameObject("Tables Chain").AddComponent<TablesBuildAreaController>()._tableBuildAreas = new List<BuildArea>(parts.Tables);

        // Stations: the tortilla rack, then the soy bricks, then the grill that turns them into steaks.
        if (kitchen != null)
        {
            var rack = kitchen.Tortilla;
            parts.Buildings.Add(StationArea("Tortilla Rack", Level2Kitchen.TortillaAt, TortillaPrice, "icon/Tortilla",
                rack.Spawner.GameObject, rack.HandOut.GameObject));
            parts.Buildings.Add(StationArea("Soy Dispenser", Level2Kitchen.SoyAt, SoyPrice, "icon/SoyBrick",
                kitchen.Soy.GameObject, GameObject.Find("Soy Dispenser")));
            var grill = kitchen.Grill;
            parts.Buildings.Add(StationArea("Grill", Level2Kitchen.GrillAt, GrillPrice, "icon/MeatSteak",
                grill.Consumer.GameObject, grill.Intake.GameObject, grill.HandOut.GameObject));
        }
        parts.ShowCamera = BuildKit.ShowCamera("Show Camera");
        parts.Pointer = BuildKit.Pointer("Build Pointer");
        var chain = new GameObject("Buildings Chain").AddComponent<BuildingsBuildAreaController>();
        chain._vc = parts.ShowCamera;
        chain._pointer = parts.Pointer;
        chain._buildingBuildAreas = new List<BuildArea>(parts.Buildings);

        // Assistants: each stands where it was bought and from then on takes markers to waiting visitors.
        for (int i = 0; i < AssistantSpots.Length; i++)
        {
            var name = "Assistant " + (i + 1);
            var assistant = SandboxMarkers.BuildAssistant(name, AssistantSpots[i], Level2Kitchen.Room);
            var template = BuildKit.MakeBuildTemplate(name + " Build", AssistantSpots[i], assistant.GameObject);
            parts.Assistants.Add(BuildKit.Area(Level, name, AssistantSpots[i], AssistantPrices[i], template, "icon/Upgrade", active: i == 0));
        }
        new GameObject("Assistants Chain").AddComponent<TablesBuildAreaController>()._tableBuildAreas = new List<BuildArea>(parts.Assistants);

        // Upgrades: always in sight; the cafe stands in front of the building it opens.
        parts.Capacity = BuildKit.Upgrade(Level, "Capacity Upgrade", CapacitySpot, CapacityPrice, UpgradeType.MaxItems, "icon/Capacity", BuildKit.UpgradeColor);
        parts.Speed = BuildKit.Upgrade(Level, "Speed Upgrade", SpeedSpot, SpeedPrice, UpgradeType.Speed, "icon/Speed", BuildKit.UpgradeColor);
        parts.Cafe = BuildKit.Upgrade(Level, "Cafe Upgrade", CafeSpot, CafePrice, UpgradeType.Cafe, "icon/Cafe", BuildKit.CafeColor);
    }

    /// <summary>A station taken out of play until its build area (in front of it) is paid.</summary>
    private static BuildArea StationArea(string name, Vector3 stationAt, int price, string icon, params GameObject[] stationParts)
    {
        var template = BuildKit.MakeBuildTemplate(name + " Build", stationAt, stationParts);
        return BuildKit.Area(Level, name, stationAt + new Vector3(StationKit.AreaOffset, 0, 0), price, template, icon, active: false);
    }
}
