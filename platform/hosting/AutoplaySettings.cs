namespace Larkmoor.Platform;

/// <summary>
/// Set by the host when the program was started with <c>--autoplay</c>; the game's autopilot reads it
/// to drive the player by itself.
/// </summary>
public static class AutoplaySettings
{
    public static bool Enabled { get; set; }
}
