namespace Larkmoor.Content;

/// <summary>
/// The mix by importance, in one place: every cue belongs to a class, and each class has the
/// loudness its cues are made at (their loudest 100 ms, K-weighted, at full volume). Footsteps
/// sit far under everything, the small frequent cues (picks, puts, ticks) well under the money
/// and service cues, and a purchase and the level's end a few dB over all the rest.
/// </summary>
public static class CueMix
{
    public enum Class { Step, Small, Service, Money, Big }

    public static readonly IReadOnlyDictionary<Class, float> Lufs = new Dictionary<Class, float>
    {
        [Class.Step] = -25.5f,
        [Class.Small] = -17.5f,
        [Class.Service] = -13f,
        [Class.Money] = -12f,
        [Class.Big] = -6.5f,
    };

    public static Class Of(ClipType cue) => cue switch
    {
        ClipType.Footstep => Class.Step,
        ClipType.Bought or ClipType.LevelComplete => Class.Big,
        ClipType.PickMoney or ClipType.MoneyOnTable or ClipType.Upgrade => Class.Money,
        ClipType.VisitorArrive or ClipType.OrderShown or ClipType.DishServed or ClipType.MealDone => Class.Service,
        _ => Class.Small, // picks, puts, purchase ticks, chopping, sitting down, "not enough", menus
    };

    public static float LufsOf(ClipType cue) => Lufs[Of(cue)];
}

/// <summary>What the floor of a level is made of: how a footstep sounds on it.</summary>
public enum StepFloor { Wood, Tiles, Terracotta }
