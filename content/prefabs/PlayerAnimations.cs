namespace Larkmoor.Content;

/// <summary>The player's animation controller: idle, walk and carry states driven by the five flags.</summary>
public static class PlayerAnimations
{
    public static AnimatorController Create() => new() { Name = "Player" };

    /// <summary>
    /// Adds the three weapon actions to a player controller: "Chop" (flag "Chopping"), "Slash"
    /// ("Slashing") and "Snip" ("ScissorsCut"), each a looping swing entered from any state while
    /// its flag is raised and left for the default state when it drops. Every loop raises the
    /// swing event (<see cref="PlayerChopping.StartChop"/>) and then the hit event
    /// (<see cref="PlayerChopping.Chop"/>) once, and lifts and strikes the weapon model in hand.
    /// </summary>
    public static AnimatorController AddWeaponActions(AnimatorController controller)
    {
        if (controller.StateNames.Count == 0) controller.State("Idle", 1f);
        string rest = controller.DefaultState;
        WeaponAction(controller, rest, "Chop", "Chopping", length: 0.6f, hit: 0.36f);
        WeaponAction(controller, rest, "Slash", "Slashing", length: 0.8f, hit: 0.5f);
        WeaponAction(controller, rest, "Snip", "ScissorsCut", length: 0.5f, hit: 0.3f);
        return controller;
    }

    private static void WeaponAction(AnimatorController c, string rest, string state, string flag, float length, float hit)
    {
        c.State(state, length, loop: true)
            .AnyState(state, w => w.Bool(flag, true))
            .Transition(state, rest, w => w.Bool(flag, false))
            .Event(state, 0f, a => SwingWeapon(a, lift: true, hit - 0.1f))
            .Event(state, 0.05f, a => a.GetComponent<PlayerChopping>()?.StartChop())
            .Event(state, hit - 0.08f, a => SwingWeapon(a, lift: false, 0.08f))
            .Event(state, hit, a => a.GetComponent<PlayerChopping>()?.Chop());
    }

    // The weapon model pivots at its grip: lifted back during the wind-up, struck forward to land on the hit.
    private static void SwingWeapon(Animator a, bool lift, float duration)
    {
        var weapons = a.GetComponent<PlayerWeapons>();
        if (weapons == null) return;
        var model = weapons.ActiveWeapon switch
        {
            WeaponType.Knife => weapons._knifeInHand,
            WeaponType.Katana => weapons._katanaInHand,
            WeaponType.Scissors => weapons._scissorsInHand,
            _ => null,
        };
        if (!model.Alive()) return;
        Tweens.Kill(model.Transform);
        var angles = lift ? new Vector3(-70, 0, 0) : new Vector3(35, 0, 0);
        model.Transform.DoLocalRotate(angles, duration).SetEase(lift ? Ease.OutQuad : Ease.InQuad);
    }
}
