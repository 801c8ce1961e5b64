namespace Larkmoor.Content;

/// <summary>
/// What level 1 sells, and in which order. The coffee dispenser and the first table work from
/// the start; everything else is bought:
/// - tables 2 to 4, one after the other (table chain);
/// - the tea dispenser, then the dough dispenser, then the oven (building chain: each new area
///   is shown with a camera move and the spinning pointer);
/// - two pairs of decorations (plants, then a sofa and a bookshelf), unlocked in pairs;
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 10 for coffee or tea and 30 for pizza.
/// </summary>
public static class Level1Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_01;

    // Economy, in one place.
    public const int InitialMoney = 30;
    public static readonly int[] TablePrices = { 30, 60, 90 };
    public const int TeaPrice = 40, DoughPrice = 40, OvenPrice = 80;
    public const int PlantPrice = 20, SofaPrice = 30, ShelfPrice = 30;
    public const int CapacityPrice = 50, SpeedPrice = 60, CafePrice = 200;

    public static readonly Vector3 CapacitySpot = new(-4f, 0, -8.2f);
    public static readonly Vector3 SpeedSpot = new(-1.2f, 0, -8.2f);
    public static readonly Vector3 CafeSpot = new(0, 0, 5.6f);

    public sealed class Parts
    {
        public List<BuildArea> Tables = new(), Buildings = new(), Decor = new();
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
        var kitchen = Level1Kitchen.Built;
        var level = LevelCommon.Current;
        if (level?.Wallet != null) level.Wallet._initialAmount = InitialMoney;

        // Tables: the first stands from the start, the others are bought in a chain.
        for (int i = 1; i < Level1Hall.TableSpots.Length; i++)
        {
            var table = Level1Hall.CreateTable(i);
            var template = BuildKit.MakeBuildTemplate("Table " + (i + 1) + " Build", Level1Hall.TableSpots[i], table.GameObject);
            parts.Tables.Add(BuildKit.Area(Level, "Table " + (i + 1), Level1Hall.TableSpots[i], TablePrices[i - 1], template,
                "icon/TableNumber", active: i == 1));
        }
        new GameObject("Tables Chain").AddComponent<TablesBuildAreaController>()._tableBuildAreas = new List<BuildArea>(parts.Tables);

        // Stations: tea, then dough, then the oven that bakes the dough into pizza.
        var teaRoot = GameObject.Find("Tea Dispenser");
        parts.Buildings.Add(StationArea("Tea Dispenser", Level1Kitchen.TeaAt, TeaPrice, "icon/Tea", kitchen.Tea.GameObject, teaRoot));

        var doughRoot = GameObject.Find("Dough Dispenser");
        parts.Buildings.Add(StationArea("Dough Dispenser", Level1Kitchen.DoughAt, DoughPrice, "icon/DoughBall", kitchen.Dough.GameObject, doughRoot));

        var ovenRoot = kitchen.Oven.GameObject;
        // Pizza is on the menu once the oven stands.
        var pizza = ovenRoot.AddComponent<FoodSource>();
        pizza._foodType = ItemType.Pizza;
        pizza._roomNumber = Level1Kitchen.Room;
        parts.Buildings.Add(StationArea("Oven", Level1Kitchen.OvenAt, OvenPrice, "icon/Pizza",
            kitchen.OvenIntake.GameObject, kitchen.OvenHandOver.GameObject, ovenRoot));

        parts.ShowCamera = BuildKit.ShowCamera("Show Camera");
        parts.Pointer = BuildKit.Pointer("Build Pointer");
        var chain = new GameObject("Buildings Chain").AddComponent<BuildingsBuildAreaController>();
        chain._vc = parts.ShowCamera;
        chain._pointer = parts.Pointer;
        chain._buildingBuildAreas = new List<BuildArea>(parts.Buildings);

        // Decorations, unlocked in pairs.
        parts.Decor.Add(Decoration("Plant Left", new Vector3(-5.1f, 0, 8.6f), PlantPrice, Plant, active: true));
        parts.Decor.Add(Decoration("Plant Right", new Vector3(6.5f, 0, 8.6f), PlantPrice, Plant, active: true));
        parts.Decor.Add(Decoration("Sofa", new Vector3(-2.9f, 0, 8.5f), SofaPrice, Sofa, active: false));
        parts.Decor.Add(Decoration("Bookshelf", new Vector3(3.8f, 0, 8.9f), ShelfPrice, Bookshelf, active: false));
        var decor = new GameObject("Decor Pairs").AddComponent<BuildController>();
        decor._buildingsActive = new List<BuildArea> { parts.Decor[0], parts.Decor[1] };
        decor._buildingsInactive = new List<BuildArea> { parts.Decor[2], parts.Decor[3] };

        // Upgrades: always in sight; the cafe stands in front of the building it opens.
        parts.Capacity = BuildKit.Upgrade(Level, "Capacity Upgrade", CapacitySpot, CapacityPrice, UpgradeType.MaxItems, "icon/Capacity", BuildKit.UpgradeColor);
        parts.Speed = BuildKit.Upgrade(Level, "Speed Upgrade", SpeedSpot, SpeedPrice, UpgradeType.Speed, "icon/Speed", BuildKit.UpgradeColor);
        parts.Cafe = BuildKit.Upgrade(Level, "Cafe Upgrade", CafeSpot, CafePrice, UpgradeType.Cafe, "icon/Cafe", BuildKit.CafeColor);
    }

    /// <summary>A station taken out of play until its build area (in front of it) is paid.</summary>
    private static BuildArea StationArea(string name, Vector3 stationAt, int price, string icon, params GameObject[] parts)
    {
        var template = BuildKit.MakeBuildTemplate(name + " Build", stationAt, parts);
        var spot = stationAt + new Vector3(StationKit.AreaOffset, 0, 0);
        return BuildKit.Area(Level, name, spot, price, template, icon, active: false);
    }

    private static BuildArea Decoration(string name, Vector3 at, int price, Action<Transform> look, bool active)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        look(go.Transform);
        var template = BuildKit.MakeBuildTemplate(name + " Build", at, go);
        return BuildKit.Area(Level, name, at + new Vector3(0, 0, -1.6f), price, template, "icon/Upgrade", active);
    }

    private static void Plant(Transform t)
    {
        StationKit.Part(t, "Pot", Shape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.5f, 0.6f), ColorF.Hex(0xB5653A));
        StationKit.Part(t, "Leaves", Shape.Sphere, new Vector3(0, 0.95f, 0), new Vector3(0.95f, 0.9f, 0.95f), ColorF.Hex(0x4E9A4E));
        StationKit.Part(t, "Top", Shape.Sphere, new Vector3(0.1f, 1.35f, 0.05f), new Vector3(0.55f, 0.5f, 0.55f), ColorF.Hex(0x6FBF5A));
        t.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
    }

    private static void Sofa(Transform t)
    {
        var c = ColorF.Hex(0x5C7BB5);
        StationKit.Part(t, "Seat", Shape.Box, new Vector3(0, 0.25f, 0), new Vector3(2.0f, 0.4f, 0.8f), c);
        StationKit.Part(t, "Back", Shape.Box, new Vector3(0, 0.6f, 0.32f), new Vector3(2.0f, 0.7f, 0.2f), c);
        StationKit.Part(t, "Arm L", Shape.Box, new Vector3(-1.0f, 0.45f, 0), new Vector3(0.2f, 0.5f, 0.8f), c);
        StationKit.Part(t, "Arm R", Shape.Box, new Vector3(1.0f, 0.45f, 0), new Vector3(0.2f, 0.5f, 0.8f), c);
        var col = t.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(2.2f, 0.9f, 0.8f); col.Center = new Vector3(0, 0.45f, 0);
    }

    private static void Bookshelf(Transform t)
    {
        var wood = ColorF.Hex(0x7A5230);
        StationKit.Part(t, "Frame", Shape.Box, new Vector3(0, 0.9f, 0), new Vector3(1.4f, 1.8f, 0.4f), wood);
        ColorF[] books = { ColorF.Hex(0xC0392B), ColorF.Hex(0x2980B9), ColorF.Hex(0xF1C40F), ColorF.Hex(0x27AE60) };
        for (int shelf = 0; shelf < 3; shelf++)
            for (int b = 0; b < 4; b++)
                StationKit.Part(t, "Book", Shape.Box, new Vector3(-0.45f + b * 0.3f, 0.35f + shelf * 0.55f, -0.1f), new Vector3(0.18f, 0.38f, 0.25f), books[(b + shelf) % 4]);
        var col = t.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.4f, 1.8f, 0.4f); col.Center = new Vector3(0, 0.9f, 0);
    }
}
