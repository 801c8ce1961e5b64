using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// What level 3 sells, and in which order. Room 1 works from the start (dough, salami board,
/// salami oven, one table); everything else is bought:
/// - room 1's tables 2 and 3, one after the other (table chain);
/// - room 2's hall (door, gather area, visitors, first table; it orders salami pizza), then room
///   2's kitchen (dough, cheese and tomato boards, the mozzarella oven) (building chain, each new
///   area shown with a camera move and the spinning pointer);
/// - room 2's tables 2 and 3, once its kitchen stands (second table chain);
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 30 for salami pizza and 40 for mozzarella pizza.
/// </summary>
public static class Level3Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_03;

    // Economy, in one place.
    public const int InitialMoney = 20;
    public static readonly ImmutableArray<int> Room1TablePrices = [ 40, 80 ];
    public static readonly ImmutableArray<int> Room2TablePrices = [ 70, 100 ];
    public const int Room2HallPrice = 110, Room2KitchenPrice = 110;
    public const int CapacityPrice = 80, SpeedPrice = 100, CafePrice = 280;

    public static readonly Vector3 Room2HallSpot = new(2.6f, 0, 6.2f);
    public static readonly Vector3 Room2KitchenSpot = new(6.8f, 0, 2.1f);
    public static readonly Vector3 CapacitySpot = new(-3.6f, 0, -8.3f);
    public static readonly Vector3 SpeedSpot = new(-1.3f, 0, -8.3f);
    public static readonly Vector3 CafeSpot = new(-2.6f, 0, 6.2f);

    public const string BuildingsChain = "Buildings Chain", Room1TablesChain = "Room 1 Tables Chain", Room2TablesChain = "Room 2 Tables Chain";
    public const string Room2HallOffer = "Room 2 Hall", Room2KitchenOffer = "Room 2 Kitchen";

    public sealed class Parts : EconomyParts
    {
        public List<BuildArea> Room1Tables => Chain(Room1TablesChain);
        public List<BuildArea> Room2Tables => Chain(Room2TablesChain);
        public List<BuildArea> Buildings => Chain(BuildingsChain);
        public BuildArea Room2Hall => Area(Room2HallOffer);
        public BuildArea Room2Kitchen => Area(Room2KitchenOffer);
    }

    /// <summary>What the last level 3 built in the running engine has for sale (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(LevelParts level, Level3Kitchen.Parts kitchen, Level3Hall.Parts hall) =>
        EngineSingleton<Parts>.Register(LevelEconomy.Build<Parts>(Plan(kitchen, hall), level));

    /// <summary>Level 3's economy: what is sold, where, at which price and in which order.</summary>
    public static EconomyPlan Plan(Level3Kitchen.Parts kitchen, Level3Hall.Parts hall) => new(Level, InitialMoney,
        new[]
        {
            // Room 2: its hall, then its kitchen.
            new OfferChain(BuildingsChain, ChainKind.Shown, new[]
            {
                new Offer(Room2HallOffer, Room2HallSpot, Room2HallPrice, "icon/Table", Room2HallSpot, () => hall.Room2Objects.ToArray()),
                new Offer(Room2KitchenOffer, Room2KitchenSpot, Room2KitchenPrice, "icon/PizzaMozzarella", Room2KitchenSpot,
                    () => kitchen.Room2Objects.ToArray()),
            }),
            // Tables: room 1's chain from the start; room 2's chain once its kitchen stands, so the
            // mozzarella pizza, the level's new dish, comes early enough to be played with.
            TableChain(hall, Room1TablesChain, Level3Kitchen.Room1, Level3Hall.Room1Tables, Room1TablePrices, firstActive: true),
            TableChain(hall, Room2TablesChain, Level3Kitchen.Room2, Level3Hall.Room2Tables, Room2TablePrices, firstActive: false)
                with { OpenedBy = Room2KitchenOffer },
        },
        // Upgrades: always in sight; the cafe stands next to the building it opens.
        new UpgradeOffers(CapacitySpot, CapacityPrice, SpeedSpot, SpeedPrice, CafeSpot, CafePrice));

    /// <summary>The bought tables of a room (its spots after the first), each a build area at its spot.</summary>
    private static OfferChain TableChain(Level3Hall.Parts hall, string name, int room, ImmutableArray<Vector3> spots, ImmutableArray<int> prices, bool firstActive) =>
        LevelEconomy.TableChain(name, "Room " + room + " ", spots, prices, firstActive, i => new[] { Level3Hall.CreateTable(hall, room, i).GameObject });
}
