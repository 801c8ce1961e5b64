namespace Larkmoor.Content;

/// <summary>The player's animation controller: idle, walk and carry states driven by the five flags.</summary>
public static class PlayerAnimations
{
    public static AnimatorController Create() => new() { Name = "Player" };
}
