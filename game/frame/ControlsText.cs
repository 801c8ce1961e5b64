/*
 * Builds the control hints from the current key bindings, so a rebound key shows up in the text,
 * and separately formats play time as minutes and seconds.
 */
using System.Globalization;

namespace Larkmoor;

/// <summary>The words for the controls, shared by the first-minute line and the Controls page.</summary>
public static class ControlsText
{
    /// <summary>
    /// ControlsLine remakes its text only when one of these four keys changes; another binding used
    /// in Short must join that comparison or the line goes stale.
    /// </summary>
    public static string WalkKeys(KeyBindings k) => k == null ? "WASD" :
        string.Concat(SettingsMenu.KeyName(k.Up), SettingsMenu.KeyName(k.Left), SettingsMenu.KeyName(k.Down), SettingsMenu.KeyName(k.Right));

    /// <summary>One line for the start of the first level.</summary>
    public static string Short(KeyBindings k) =>
        $"Walk: {WalkKeys(k)} or arrow keys, or press and drag the mouse. Stand still on a patch to use it. Esc: menu";

    /// <summary>
    /// Null bindings fall back to a new KeyBindings, so the page can be built without settings.
    /// </summary>
    private static string Name(KeyBindings k, KeyAction a) => SettingsMenu.KeyName((k ?? new KeyBindings()).Get(a));

    public static IReadOnlyList<string> Lines(KeyBindings k) => new[]
    {
        $"Walk: {WalkKeys(k)} or the arrow keys, a gamepad's left stick, or press and drag with the mouse",
        "Stand still on a station or a patch to use it or to pay for it",
        $"Mouse wheel or {Name(k, KeyAction.ZoomIn)} / {Name(k, KeyAction.ZoomOut)}: zoom the camera in / out",
        $"{Name(k, KeyAction.Mute)}: sound on or off      {Name(k, KeyAction.FullScreen)} or Alt+Enter: full screen",
        $"Escape, {Name(k, KeyAction.Menu)} or the gamepad's Start: pause menu",
        $"{Name(k, KeyAction.Screenshot)}: a screenshot (in the data folder's screenshots)",
        "Every key can be changed in the settings",
    };

    public static string Duration(float seconds)
    {
        // Drops the fraction and raises negatives to 0: 125.9 becomes 125, shown as "2:05".
        int s = Math.Max(0, (int)seconds);
        // Minutes never roll into hours, so 3600 gives "60:00".
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
