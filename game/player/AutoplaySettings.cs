namespace Larkmoor;

/// <summary>
/// Set by the host when the program was started with <c>--autoplay</c>; the game's autopilot reads it
/// to drive the player by itself. Kept by the running engine.
/// </summary>
public static class AutoplaySettings
{
    private static readonly EngineSlot<bool> _enabled = new();
    public static bool Enabled { get => _enabled.Value; set => _enabled.Value = value; }
}
