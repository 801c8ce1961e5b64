namespace Larkmoor.Content;

/// <summary>
/// The kitchen of level 2, along the left wall of the grill house: a coffee dispenser, a soy-brick
/// dispenser, the grill that turns soy bricks into steaks (taken from and handed to a standing
/// player at a fixed pace), a tortilla rack that fills itself and a trash can. Every station is
/// worked from a floor area in front of it. (No delivery crate: a task that takes steaks and gives
/// nothing back is no task a player wants.)
/// </summary>
public static class Level2Kitchen
{
    /// <summary>The room the kitchen serves (the hall's tables and assistants use the same number).</summary>
    public const int Room = 1;

    // Tunables, in one place.
    public const float CoffeeTime = 1.0f;
    public const float SoyTime = 0.8f;
    public const float GrillTime = 2.5f;
    public const float GrillIntakeCooldown = 0.4f;
    public const float GrillHandOutCooldown = 0.4f;
    public const float TortillaSpawnTime = 2.0f;
    public const float TortillaHandOutCooldown = 0.4f;
    public const float TrashTime = 1.0f;

    // Station positions (the model stands at the wall facing +x, its floor area one step into the hall).
    // The coffee, the one station working from the start, stands nearest the player's start; the
    // soy bricks stand right beside the grill's intake.
    public static readonly Vector3 SoyAt = new(-8.8f, 0, 6.9f);
    public static readonly Vector3 GrillAt = new(-8.8f, 0, 3.3f);
    public static readonly Vector3 TortillaAt = new(-9.0f, 0, 0f);
    public static readonly Vector3 CoffeeAt = new(-8.8f, 0, -3.6f);
    public static readonly Vector3 TrashAt = new(-8.9f, 0, -7.4f);

    /// <summary>What was built, for tests and the build areas.</summary>
    public sealed class Parts : KitchenParts
    {
        public ResourcePickerByPlayer Coffee, Soy;
        public StationKit.GrillParts Grill;
        public StationKit.RackParts Tortilla;
        public TrashCan Trash;
    }

    /// <summary>The kitchen last built in the running engine (for tests).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(Engine engine)
    {
        var parts = KitchenParts.Start<Parts>(engine);
        var t = parts.Templates;

        parts.Coffee = StationKit.Dispenser("Coffee Dispenser", CoffeeAt, t[ItemType.Coffee], Room, CoffeeTime,
            ColorF.Hex(0x6B4A3A), "COFFEE", withFoodSource: true);
        parts.Soy = StationKit.Dispenser("Soy Dispenser", SoyAt, t[ItemType.SoyBrick], Room, SoyTime,
            ColorF.Hex(0xC9B27C), "SOY BRICKS", withFoodSource: false);

        parts.Grill = StationKit.Grill("Grill", GrillAt, t[ItemType.SoyBrick], t[ItemType.MeatSteak], GrillTime,
            GrillIntakeCooldown, GrillHandOutCooldown, "SOY", "STEAK");
        AddFoodSource(parts.Grill.Consumer.GameObject, ItemType.MeatSteak);

        parts.Tortilla = StationKit.SpawnerRack("Tortilla Rack", TortillaAt, t[ItemType.Tortilla], TortillaSpawnTime, TortillaHandOutCooldown);
        AddFoodSource(parts.Tortilla.Spawner.GameObject, ItemType.Tortilla);

        parts.Trash = StationKit.Trash("Trash Can", TrashAt, TrashTime);
        StationKit.EquipPlayer(engine.Find(PlayerPrefab.PlayerName));
        return parts;
    }

    // A dish is on the menu once the station that makes it stands (bought stations start it then).
    private static void AddFoodSource(GameObject station, ItemType kind)
    {
        var food = station.AddComponent<FoodSource>();
        food._foodType = kind;
        food._roomNumber = Room;
    }
}
