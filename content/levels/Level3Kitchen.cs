using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// The kitchens of level 3, the pizzeria of two rooms split by a wall down the middle (x = 0).
/// Room 1 (west): a dough dispenser, a salami board cut with the katana and an oven that bakes a
/// dough ball and a salami slice into a salami pizza, and the trash can. Room 2 (east, opened
/// later): its own dough dispenser, a cheese board (knife) and a tomato board (scissors) and an
/// oven that bakes dough, cheese and tomato into a mozzarella pizza. The room 2 stations are
/// built here and taken out of play by <see cref="Level3Build"/> until their area is bought.
/// The player gets the weapons, the chopping and the grab picker for the cut pieces.
/// </summary>
public static class Level3Kitchen
{
    public const int Room1 = 1;
    public const int Room2 = 2;

    // Tunables, in one place.
    public const float DoughTime = 0.8f;
    public const float SalamiBakeTime = 3.0f;
    public const float MozzarellaBakeTime = 3.5f;
    public const float PizzaHandOverTime = 0.5f;
    public const float TrashTime = 1.0f;
    public const int TrayCells = 4;

    // Room 1 (stations at the west wall facing +x).
    public static readonly Vector3 Dough1At = new(-8.8f, 0, 7.6f);
    public static readonly Vector3 SalamiOvenAt = new(-8.7f, 0, 2.2f);
    public static readonly Vector3 SalamiBoardAt = new(-5.0f, 0, 4.4f);
    public static readonly Vector3 TrashAt = new(-8.9f, 0, -3.0f);
    // Room 2 (stations at the east wall facing -x).
    public static readonly Vector3 Dough2At = new(8.8f, 0, -4.5f);
    public static readonly Vector3 MozzarellaOvenAt = new(8.7f, 0, 3.2f);
    public static readonly Vector3 CheeseBoardAt = new(5.3f, 0, 0.5f);
    public static readonly Vector3 TomatoBoardAt = new(4.8f, 0, 4.4f);

    public static readonly ImmutableArray<ItemType> SalamiPizzaInputs = [ ItemType.DoughBall, ItemType.Salami ];
    public static readonly ImmutableArray<ItemType> MozzarellaPizzaInputs = [ ItemType.DoughBall, ItemType.Cheese, ItemType.Tomato ];

    /// <summary>What was built, for the build areas and tests.</summary>
    public sealed class Parts : KitchenParts
    {
        public ResourcePickerByPlayer Dough1, Dough2;
        public StationKit.MultiOvenParts SalamiOven, MozzarellaOven;
        public ChoppingZoneSalami SalamiBoard;
        public ChoppingZone CheeseBoard;
        public ChoppingZoneTomato TomatoBoard;
        public TrashCan Trash;
        /// <summary>Every object of the room 2 kitchen (roots and floor areas), for its build template.</summary>
        public List<GameObject> Room2Objects = new();
    }

    /// <summary>The kitchens last built in the running engine (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(Engine engine)
    {
        var parts = KitchenParts.Start<Parts>(engine);
        var t = parts.Templates;
        var effect = ChoppingKit.CreateChopEffect();

        parts.Dough1 = StationKit.Dispenser("Dough Dispenser", Dough1At, t[ItemType.DoughBall], Room1, DoughTime,
            ColorF.Hex(0xD9C7A0), "DOUGH", withFoodSource: false);
        parts.SalamiOven = StationKit.MultiOven("Salami Oven", SalamiOvenAt, t[ItemType.PizzaSalami], Room1, SalamiBakeTime,
            PizzaHandOverTime, TrayCells, SalamiPizzaInputs.ToArray(), ColorF.Hex(0xA8442E));
        parts.SalamiBoard = ChoppingKit.BuildSalami(SalamiBoardAt, t[ItemType.Salami], effect);
        parts.Trash = StationKit.Trash("Trash Can", TrashAt, TrashTime);

        // Room 2: built in place, wrapped into its build template by the level's economy.
        var before = engine.Objects.Count;
        parts.Dough2 = StationKit.Dispenser("Dough Dispenser 2", Dough2At, t[ItemType.DoughBall], Room2, DoughTime,
            ColorF.Hex(0xD9C7A0), "DOUGH", withFoodSource: false, yaw: -90f);
        parts.MozzarellaOven = StationKit.MultiOven("Mozzarella Oven", MozzarellaOvenAt, t[ItemType.PizzaMozzarella], Room2,
            MozzarellaBakeTime, PizzaHandOverTime, TrayCells, MozzarellaPizzaInputs.ToArray(), ColorF.Hex(0x3E7D5A), yaw: -90f);
        parts.CheeseBoard = ChoppingKit.BuildCheese(CheeseBoardAt, t[ItemType.Cheese], effect);
        parts.TomatoBoard = ChoppingKit.BuildTomato(TomatoBoardAt, t[ItemType.Tomato], effect);
        parts.Room2Objects.AddRange(RootsSince(engine, before));

        var player = engine.Find(PlayerPrefab.PlayerName);
        StationKit.EquipPlayer(player);
        if (player != null) ChoppingKit.EquipPlayer(player);
        return parts;
    }

    /// <summary>The root objects created since the scene held <paramref name="count"/> objects.</summary>
    internal static IEnumerable<GameObject> RootsSince(Engine engine, int count)
    {
        var all = engine.Objects;
        for (int i = count; i < all.Count; i++)
            if (all[i].Transform.Parent == null && !all[i].IsTemplate) yield return all[i];
    }
}
