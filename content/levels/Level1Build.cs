using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// What level 1 sells, and in which order. The coffee dispenser and the first table work from
/// the start; everything else is bought:
/// - tables 2 to 4, one after the other (table chain);
/// - the tea dispenser, then the oven with the dough dispenser that feeds it, sold together since
///   neither does anything alone (building chain: each new area is shown with a camera move and
///   the spinning pointer; the tea costs what the player starts with, so the first thing the camera
///   shows is also the first thing the hint line advises);
/// - two pairs of decorations (plants, then a sofa and a bookshelf), unlocked in pairs;
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 10 for coffee or tea and 30 for pizza.
/// </summary>
public static class Level1Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_01;

    // Economy, in one place.
    public const int InitialMoney = 30;
    public static readonly ImmutableArray<int> TablePrices = [ 30, 60, 90 ];
    public const int TeaPrice = 30, OvenPrice = 70;
    public const int PlantPrice = 15, SofaPrice = 20, ShelfPrice = 20;
    public const int CapacityPrice = 50, SpeedPrice = 60, CafePrice = 180;

    public static readonly Vector3 CapacitySpot = new(-4f, 0, -8.2f);
    public static readonly Vector3 SpeedSpot = new(-1.2f, 0, -8.2f);
    public static readonly Vector3 CafeSpot = new(0, 0, 5.6f);

    public const string TablesChain = "Tables Chain", BuildingsChain = "Buildings Chain", DecorChain = "Decor Pairs";

    public sealed class Parts : EconomyParts
    {
        public List<BuildArea> Tables => Chain(TablesChain);
        public List<BuildArea> Buildings => Chain(BuildingsChain);
        public List<BuildArea> Decor => Chain(DecorChain);
    }

    /// <summary>What the last level 1 built in the running engine has for sale (for tests and benchmarks).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(LevelParts level, Level1Kitchen.Parts kitchen, Level1Hall.Parts hall) =>
        EngineSingleton<Parts>.Register(LevelEconomy.Build<Parts>(Plan(kitchen, hall), level));

    /// <summary>Level 1's economy: what is sold, where, at which price and in which order.</summary>
    public static EconomyPlan Plan(Level1Kitchen.Parts kitchen, Level1Hall.Parts hall) => new(Level, InitialMoney,
        new[]
        {
            // Tables: the first stands from the start, the others are bought in a chain.
            LevelEconomy.TableChain(TablesChain, "", Level1Hall.TableSpots, TablePrices, firstActive: true,
                i => new[] { Level1Hall.CreateTable(hall, i).GameObject }),
            // Stations: tea, then the oven that bakes pizza with the dough dispenser beside it.
            new OfferChain(BuildingsChain, ChainKind.Shown, new[]
            {
                LevelEconomy.Station("Tea Dispenser", Level1Kitchen.TeaAt, TeaPrice, "icon/Tea",
                    () => new[] { kitchen.Tea.GameObject, GameObject.Find("Tea Dispenser") }),
                LevelEconomy.Station("Oven", Level1Kitchen.OvenAt, OvenPrice, "icon/Pizza", () => Oven(kitchen)),
            }),
            // Decorations, unlocked in pairs.
            new OfferChain(DecorChain, ChainKind.Pairs, new[]
            {
                Decoration("Plant Left", new Vector3(-4.8f, 0, 8.6f), PlantPrice, Plant, active: true),
                Decoration("Plant Right", new Vector3(6.5f, 0, 8.6f), PlantPrice, Plant, active: true),
                Decoration("Sofa", new Vector3(-2.4f, 0, 8.5f), SofaPrice, Sofa, active: false),
                Decoration("Bookshelf", new Vector3(3.8f, 0, 8.9f), ShelfPrice, Bookshelf, active: false),
            }),
        },
        // Upgrades: always in sight; the cafe stands in front of the building it opens.
        new UpgradeOffers(CapacitySpot, CapacityPrice, SpeedSpot, SpeedPrice, CafeSpot, CafePrice));

    // Pizza is on the menu once the oven stands.
    private static GameObject[] Oven(Level1Kitchen.Parts kitchen)
    {
        var ovenRoot = kitchen.Oven.GameObject;
        var pizza = ovenRoot.AddComponent<FoodSource>();
        pizza._foodType = ItemType.Pizza;
        pizza._roomNumber = Level1Kitchen.Room;
        return new[] { kitchen.OvenIntake.GameObject, kitchen.OvenHandOver.GameObject, ovenRoot,
            kitchen.Dough.GameObject, GameObject.Find("Dough Dispenser") };
    }

    private static Offer Decoration(string name, Vector3 at, int price, Action<Transform> look, bool active) =>
        new(name, at + new Vector3(0, 0, -1.6f), price, "icon/Plant", at, () =>
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            look(go.Transform);
            return new[] { go };
        }, active);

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
