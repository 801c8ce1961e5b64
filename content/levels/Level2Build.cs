using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// What level 2 sells, and in which order. The coffee dispenser and table 1 with its marker stand
/// work from the start; everything else is bought:
/// - tables 2 to 4 with their stands, one after the other (table chain);
/// - the tortilla rack, then the grill with its soy-brick dispenser (building chain: each new area
///   is shown with a camera move and the spinning pointer);
/// - two assistants, one after the other, who take markers to waiting visitors;
/// - the carry and speed upgrades, and last the cafe, which ends the level.
/// Prices are multiples of 5; a visitor pays 10 for coffee, 20 for a tortilla, 40 for a steak.
/// </summary>
public static class Level2Build
{
    private const string Level = LevelsManager.SCENE_LEVEL_02;

    // Economy, in one place. The player starts with the price of the tortilla rack, the first thing
    // the camera shows: a new dish at once instead of minutes of coffee at one table.
    public const int InitialMoney = 40;
    public static readonly ImmutableArray<int> TablePrices = [ 30, 60, 80 ];
    public const int TortillaPrice = 40, GrillPrice = 80;
    public static readonly ImmutableArray<int> AssistantPrices = [ 70, 100 ];
    public const int CapacityPrice = 70, SpeedPrice = 90, CafePrice = 280;

    /// <summary>The assistants' patches lie by the right wall in front of the tables, beside the waiting visitors, clear of the marker stands.</summary>
    public static readonly ImmutableArray<Vector3> AssistantSpots = [ new(9.0f, 0, -1.8f), new(9.0f, 0, -4.2f) ];
    public static readonly Vector3 CapacitySpot = new(-4.4f, 0, -8.2f);
    public static readonly Vector3 SpeedSpot = new(-1.6f, 0, -8.2f);
    public static readonly Vector3 CafeSpot = new(0, 0, 5.6f);

    public const string TablesChain = "Tables Chain", BuildingsChain = "Buildings Chain", AssistantsChain = "Assistants Chain";

    public sealed class Parts : EconomyParts
    {
        public List<BuildArea> Tables => Chain(TablesChain);
        public List<BuildArea> Buildings => Chain(BuildingsChain);
        public List<BuildArea> Assistants => Chain(AssistantsChain);
    }

    /// <summary>What the last level 2 built in the running engine has for sale (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(LevelParts level, Level2Kitchen.Parts kitchen, Level2Hall.Parts hall) =>
        EngineSingleton<Parts>.Register(LevelEconomy.Build<Parts>(Plan(kitchen, hall), level));

    /// <summary>Level 2's economy: what is sold, where, at which price and in which order.</summary>
    public static EconomyPlan Plan(Level2Kitchen.Parts kitchen, Level2Hall.Parts hall) => new(Level, InitialMoney,
        new[]
        {
            // Tables: the first stands from the start, the others (with their stands) are bought in a chain.
            LevelEconomy.TableChain(TablesChain, "", Level2Hall.TableSpots, TablePrices, firstActive: true, i =>
            {
                var (table, stand) = Level2Hall.CreateTable(hall, i);
                return new[] { table.GameObject, stand.GameObject };
            }),
            // Stations: the tortilla rack, then the grill that turns soy bricks into steaks, sold with
            // the soy-brick dispenser beside it (neither does anything alone).
            new OfferChain(BuildingsChain, ChainKind.Shown, new[]
            {
                LevelEconomy.Station("Tortilla Rack", Level2Kitchen.TortillaAt, TortillaPrice, "icon/Tortilla",
                    () => new[] { kitchen.Tortilla.Spawner.GameObject, kitchen.Tortilla.HandOut.GameObject }),
                LevelEconomy.Station("Grill", Level2Kitchen.GrillAt, GrillPrice, "icon/MeatSteak",
                    () => new[] { kitchen.Grill.Consumer.GameObject, kitchen.Grill.Intake.GameObject, kitchen.Grill.HandOut.GameObject,
                        kitchen.Soy.GameObject, GameObject.Find("Soy Dispenser") }),
            }),
            // Assistants: each stands where it was bought and from then on takes markers to waiting visitors.
            new OfferChain(AssistantsChain, ChainKind.InTurn, Enumerable.Range(0, AssistantSpots.Length).Select(i =>
                new Offer("Assistant " + (i + 1), AssistantSpots[i], AssistantPrices[i], "icon/Assistant", AssistantSpots[i],
                    () => new[] { MarkerKit.BuildAssistant("Assistant " + (i + 1), AssistantSpots[i], Level2Kitchen.Room).GameObject },
                    Active: i == 0)).ToList()),
        },
        // Upgrades: always in sight; the cafe stands in front of the building it opens.
        new UpgradeOffers(CapacitySpot, CapacityPrice, SpeedSpot, SpeedPrice, CafeSpot, CafePrice));
}
