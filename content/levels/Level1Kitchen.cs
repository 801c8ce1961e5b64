namespace Larkmoor.Content;

/// <summary>
/// The kitchen of level 1, along the left wall of the hall: tea and coffee dispensers, a dough-ball
/// dispenser, an oven that bakes dough balls into pizza (input tray filled by a standing player,
/// output tray handing pizza back with a progress bar) and a trash can. Every station is worked
/// from a floor area in front of it that lights up while the player stands in it.
/// </summary>
public static class Level1Kitchen
{
    /// <summary>The room the kitchen serves (the hall's tables use the same number).</summary>
    public const int Room = 1;

    // Tunables, in one place.
    public const float TeaTime = 1.0f;
    public const float CoffeeTime = 1.0f;
    public const float DoughTime = 0.8f;
    public const float BakeTime = 3.0f;
    public const float PizzaHandOverTime = 0.5f;
    public const float TrashTime = 1.0f;
    public const int OvenTrayCells = 4;

    // Station positions (the model stands at the wall, its floor area one step into the hall).
    public static readonly Vector3 TeaAt = new(-8.8f, 0, 7f);
    public static readonly Vector3 CoffeeAt = new(-8.8f, 0, 4f);
    public static readonly Vector3 DoughAt = new(-8.8f, 0, 1f);
    public static readonly Vector3 OvenAt = new(-8.7f, 0, -3f);
    public static readonly Vector3 TrashAt = new(-8.9f, 0, -7.5f);

    /// <summary>What was built, for tests and benchmarks.</summary>
    public sealed class Parts : KitchenParts
    {
        public ResourcePickerByPlayer Tea, Coffee, Dough;
        public ResourceConsumer Oven;
        public ResourceStorage OvenInput, OvenOutput;
        public ResourcePickerFromPlayer OvenIntake;
        public ResourcePickerByPlayer OvenHandOver;
        public TrashCan Trash;
    }

    /// <summary>The kitchen last built in the running engine (for tests and benchmarks).</summary>
    public static Parts Built => EngineSingleton<Parts>.Current;

    public static Parts Build(Engine engine)
    {
        var parts = KitchenParts.Start<Parts>(engine);

        parts.Tea = StationKit.Dispenser("Tea Dispenser", TeaAt, parts.Templates[ItemType.Tea], Room, TeaTime,
            ColorF.Hex(0x3E7D5A), "TEA", withFoodSource: true);
        parts.Coffee = StationKit.Dispenser("Coffee Dispenser", CoffeeAt, parts.Templates[ItemType.Coffee], Room, CoffeeTime,
            ColorF.Hex(0x6B4A3A), "COFFEE", withFoodSource: true);
        parts.Dough = StationKit.Dispenser("Dough Dispenser", DoughAt, parts.Templates[ItemType.DoughBall], Room, DoughTime,
            ColorF.Hex(0xD9C7A0), "DOUGH", withFoodSource: false);
        var oven = StationKit.Oven("Oven", OvenAt, parts.Templates[ItemType.Pizza], Room, BakeTime, PizzaHandOverTime, OvenTrayCells);
        parts.Oven = oven.Consumer;
        parts.OvenInput = oven.Input;
        parts.OvenOutput = oven.Output;
        parts.OvenIntake = oven.Intake;
        parts.OvenHandOver = oven.HandOver;
        parts.Trash = StationKit.Trash("Trash Can", TrashAt, TrashTime);

        StationKit.EquipPlayer(engine.Find(PlayerPrefab.PlayerName));
        return parts;
    }
}
