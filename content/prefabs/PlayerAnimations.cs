namespace Larkmoor.Content;

/// <summary>
/// The player's animation controller. Locomotion: "Idle", "Walk", "CarryIdle", "CarryWalk" by the
/// flags "Moving" and "Carrying". Actions, looping while their flag is raised and taking over from
/// any locomotion: "Chopping", "Slashing", "ScissorsCut". Each action clip raises the named
/// events "StartChop" at the start of a swing and "Chop" at the moment of the hit, once per loop.
/// </summary>
public static class PlayerAnimations
{
    public const string Idle = "Idle", Walk = "Walk", CarryIdle = "CarryIdle", CarryWalk = "CarryWalk";
    public const string Chopping = "Chopping", Slashing = "Slashing", ScissorsCut = "ScissorsCut";
    public const string StartChopEvent = "StartChop", ChopEvent = "Chop";

    /// <summary>Clip lengths (s) and the times of the swing and the hit within each action clip.</summary>
    private static readonly (string state, float length, float swing, float hit)[] Actions =
    {
        (Chopping, 0.6f, 0.05f, 0.3f),
        (Slashing, 0.7f, 0.05f, 0.35f),
        (ScissorsCut, 0.5f, 0.05f, 0.25f),
    };

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Player")
            .State(Idle, 1.2f)
            .State(Walk, 0.6f)
            .State(CarryIdle, 1.2f)
            .State(CarryWalk, 0.6f);
        foreach (var a in Actions)
        {
            c.State(a.state, a.length)
             .Event(a.state, a.swing, StartChopEvent)
             .Event(a.state, a.hit, ChopEvent);
            c.AnyState(a.state, w => w.Bool(a.state, true));
        }
        Locomotion(c, Idle, moving: false, carrying: false);
        Locomotion(c, Walk, moving: true, carrying: false);
        Locomotion(c, CarryIdle, moving: false, carrying: true);
        Locomotion(c, CarryWalk, moving: true, carrying: true);
        return c;
    }

    private static void Locomotion(AnimatorController c, string state, bool moving, bool carrying) =>
        c.AnyState(state, w => w
            .Bool("Moving", moving).Bool("Carrying", carrying)
            .Bool(Chopping, false).Bool(Slashing, false).Bool(ScissorsCut, false));
}
