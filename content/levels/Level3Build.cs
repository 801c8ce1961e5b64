namespace Larkmoor.Content;

/// <summary>
/// What level 3 sells, and in which order. Room 1 works from the start (dough, salami board,
/// salami oven, one table); everything else is bought:
/// - room 1's tables 2 and 3, one after the other (table chain);
/// - room 2's hall (door, gather area, visitors, first table; it orders salami pizza), then room
///   2's kitchen (dough, cheese and tomato boards, the mozzarella oven) (building chain, each new
///   area shown with a camera move and the spinning pointer);
/// - room 2's tables 2 and 3, once its hall stands (second table chain);
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 30 for salami pizza and 40 for mozzarella pizza.
/// </summary>
public static class Level3Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_03;

    // Economy, in one place.
    public const int InitialMoney = 20;
    public static readonly int[] Room1TablePrices = { 40, 70 };
    public static readonly int[] Room2TablePrices = { 60, 90 };
    public const int Room2HallPrice = 100, Room2KitchenPrice = 120;
    public const int CapacityPrice = 60, SpeedPrice = 80, CafePrice = 300;

    public static readonly Vector3 Room2HallSpot = new(2.6f, 0, 6.2f);
    public static readonly Vector3 Room2KitchenSpot = new(6.8f, 0, 2.1f);
    public static readonly Vector3 CapacitySpot = new(-3.4f, 0, -8.3f);
    public static readonly Vector3 SpeedSpot = new(-1.3f, 0, -8.3f);
    public static readonly Vector3 CafeSpot = new(-2.6f, 0, 6.2f);

    public sealed class Parts
    {
        public List<BuildArea> Room1Tables = new(), Room2Tables = new(), Buildings = new();
        public BuildArea Room2Hall, Room2Kitchen;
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
        var level = LevelCommon.Current;
        if (level?.Wallet != null) level.Wallet._initialAmount = InitialMoney;
        var kitchen = Level3Kitchen.Built;
        var hall = Level3Hall.Built;

        // Room 2: its hall, then its kitchen (building chain).
        var hallTemplate = BuildKit.MakeBuildTemplate("Room 2 Hall Build", Room2HallSpot, hall.Room2Objects.ToArray());
        parts.Room2Hall = BuildKit.Area(Level, "Room 2 Hall", Room2HallSpot, Room2HallPrice, hallTemplate, "icon/TableNumber", active: false);
        var kitchenTemplate = BuildKit.MakeBuildTemplate("Room 2 Kitchen Build", Room2KitchenSpot, kitchen.Room2Objects.ToArray());
        parts.Room2Kitchen = BuildKit.Area(Level, "Room 2 Kitchen", Room2KitchenSpot, Room2KitchenPrice, kitchenTemplate,
            "icon/PizzaMozzarella", active: false);
        parts.Buildings.Add(parts.Room2Hall);
        parts.Buildings.Add(parts.Room2Kitchen);
        parts.ShowCamera = BuildKit.ShowCamera("Show Camera");
        parts.Pointer = BuildKit.Pointer("Build Pointer");
        var chain = new GameObject("Buildings Chain").AddComponent<BuildingsBuildAreaController>();
        chain._vc = parts.ShowCamera;
        chain._pointer = parts.Pointer;
        chain._buildingBuildAreas = new List<BuildArea>(parts.Buildings);

        // Tables: room 1's chain from the start; room 2's chain once its hall is bought.
        TableChain(parts.Room1Tables, Level3Kitchen.Room1, Level3Hall.Room1Tables, Room1TablePrices, firstActive: true);
        TableChain(parts.Room2Tables, Level3Kitchen.Room2, Level3Hall.Room2Tables, Room2TablePrices, firstActive: false);
        new GameObject("Room 1 Tables Chain").AddComponent<TablesBuildAreaController>()._tableBuildAreas = new List<BuildArea>(parts.Room1Tables);
        var room2Chain = new List<BuildArea> { parts.Room2Hall };
        room2Chain.AddRange(parts.Room2Tables);
        new GameObject("Room 2 Tables Chain").AddComponent<TablesBuildAreaController>()._tableBuildAreas = room2Chain;

        // Upgrades: always in sight; the cafe stands next to the building it opens.
        parts.Capacity = BuildKit.Upgrade(Level, "Capacity Upgrade", CapacitySpot, CapacityPrice, UpgradeType.MaxItems, "icon/Capacity", BuildKit.UpgradeColor);
        parts.Speed = BuildKit.Upgrade(Level, "Speed Upgrade", SpeedSpot, SpeedPrice, UpgradeType.Speed, "icon/Speed", BuildKit.UpgradeColor);
        parts.Cafe = BuildKit.Upgrade(Level, "Cafe Upgrade", CafeSpot, CafePrice, UpgradeType.Cafe, "icon/Cafe", BuildKit.CafeColor);
    }

    /// <summary>The bought tables of a room (its spots after the first), each a build area at its spot.</summary>
    private static void TableChain(List<BuildArea> into, int room, Vector3[] spots, int[] prices, bool firstActive)
    {
        for (int i = 1; i < spots.Length; i++)
        {
            var table = Level3Hall.CreateTable(room, i);
            var name = "Room " + room + " Table " + (i + 1);
            var template = BuildKit.MakeBuildTemplate(name + " Build", spots[i], table.GameObject);
            into.Add(BuildKit.Area(Level, name, spots[i], prices[Math.Min(i - 1, prices.Length - 1)], template, "icon/TableNumber",
                active: firstActive && i == 1));
        }
    }
}
