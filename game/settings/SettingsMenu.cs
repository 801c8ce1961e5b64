/*
 * Builds a menu page whose items hold closures over one live settings object, so a line's value is
 * read afresh each time it is asked for and a change is written straight into that object.
 * Percent, Toggle and Choice make the adjustable lines, and each writes the new value before it
 * reports the change. Key lines are activated instead: they ask the menu stack for a key and
 * report only a binding that was accepted. List settings wrap around at their ends, while volumes,
 * scale, zoom and speed stop at their limits.
 */
using System.Collections.Immutable;
using System.Globalization;

namespace Larkmoor;

/// <summary>
/// The settings page: every setting as a line whose value Left/Right (or a click) steps through
/// its allowed values. <paramref name="changed"/> runs after each change, so the host applies and
/// saves it at once.
/// </summary>
public static class SettingsMenu
{
    /// <summary>
    /// Step walks this in order and wraps: one step up from 2560 x 1440 gives 960 x 540. A window
    /// size not listed here also goes to 960 x 540, whichever way the player steps.
    /// </summary>
    public static readonly ImmutableArray<(int W, int H)> WindowSizes = [ (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) ];
    /// <summary>
    /// Both are in percentage points, but volumes are stored as fractions from 0 to 1, so Percent
    /// converts, while UiScale is already a whole percentage.
    /// </summary>
    public const int VolumeStep = 10, UiScaleStep = 25;
    /// <summary>
    /// A step of the stored distance factor, not of the percentage shown, so the figure moves
    /// unevenly: limits permitting, 1.0 to 0.9 reads as 100 to 111, and 0.8 as 125.
    /// </summary>
    public const float ZoomStep = 0.1f;

    /// <summary>
    /// The page stays tied to this settings object, so another object needs a new page. A null
    /// stack leaves the key lines and Back without effect.
    /// </summary>
    public static MenuPage Build(GameSettings s, Action changed, MenuStack stack)
    {
        void Changed() => changed?.Invoke();
        // The list order is the order of the page's items. Camera zoom passes -d because a smaller
        // distance factor shows a larger percentage, so a step up raises the figure as on the
        // other lines.
        var items = new List<MenuItem>
        {
            Percent("Master volume", () => s.MasterVolume, v => s.MasterVolume = v, Changed),
            Percent("Music volume", () => s.MusicVolume, v => s.MusicVolume = v, Changed),
            Percent("Effects volume", () => s.EffectsVolume, v => s.EffectsVolume = v, Changed),
            Toggle("Mute", () => s.Muted, v => s.Muted = v, Changed),
            Choice("Window", () => s.WindowMode == WindowMode.Fullscreen ? "Full screen" : "Windowed",
                _ => s.WindowMode = s.WindowMode == WindowMode.Fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen, Changed),
            Choice("Window size", () => $"{s.WindowWidth.ToString(CultureInfo.InvariantCulture)} x {s.WindowHeight.ToString(CultureInfo.InvariantCulture)}",
                d => { var (w, h) = Step(WindowSizes, (s.WindowWidth, s.WindowHeight), d); s.WindowWidth = w; s.WindowHeight = h; }, Changed),
            Choice("Frame cap", () => s.FrameCap == 0 ? "Unlimited" : s.FrameCap.ToString(CultureInfo.InvariantCulture),
                d => s.FrameCap = Step(GameSettings.FrameCaps, s.FrameCap, d), Changed),
            Toggle("Vsync", () => s.VSync, v => s.VSync = v, Changed),
            Choice("Quality", () => s.Quality.ToString(),
                d => s.Quality = Step(Enum.GetValues<RenderQuality>(), s.Quality, d), Changed),
            Choice("Render scale", () => s.RenderScale == 0 ? "Auto" : s.RenderScale.ToString(CultureInfo.InvariantCulture) + " %",
                d => s.RenderScale = Step(GameSettings.RenderScales, s.RenderScale, d), Changed),
            Choice("UI scale", () => s.UiScale.ToString(CultureInfo.InvariantCulture) + " %",
                d => s.UiScale = Math.Clamp(s.UiScale + d * UiScaleStep, GameSettings.MinUiScale, GameSettings.MaxUiScale), Changed),
            Choice("Camera zoom", () => ZoomPercent(s.CameraZoom).ToString(CultureInfo.InvariantCulture) + " %",
                d => s.CameraZoom = ZoomBy(s.CameraZoom, -d), Changed),
            Toggle("Camera shake", () => s.CameraShake, v => s.CameraShake = v, Changed),
            Toggle("Joystick", () => s.ShowJoystick, v => s.ShowJoystick = v, Changed, "Shown", "Hidden"),
            Toggle("Hint line", () => s.ShowHints, v => s.ShowHints = v, Changed),
            Choice("Game speed", () => s.GameSpeed.ToString(CultureInfo.InvariantCulture) + " %",
                d => s.GameSpeed = Math.Clamp(s.GameSpeed + d * GameSettings.GameSpeedStep, GameSettings.MinGameSpeed, GameSettings.MaxGameSpeed), Changed),
        };
        // A new KeyAction gets its line here by itself, but needs its own case in ActionName,
        // whose fallback is "Full screen".
        foreach (var action in Enum.GetValues<KeyAction>())
        {
            var a = action;
            items.Add(new MenuItem
            {
                Label = ActionName(a),
                Value = () => KeyName(s.Keys.Get(a)),
                Activate = () => stack?.AwaitKey($"Press a key for {ActionName(a).ToLowerInvariant()} (Escape: keep {KeyName(s.Keys.Get(a))})",
                    k =>
                    {
                        // A refused key returns before Changed, so nothing is reported, and the
                        // text tells the player why; null means the key was taken.
                        if (!s.Keys.Bind(a, k)) return $"{KeyName(k)} is kept for the game: press another key (Escape: keep {KeyName(s.Keys.Get(a))})";
                        Changed();
                        return null;
                    }),
            });
        }
        // Back has nothing to save, since each change was reported when it was made.
        items.Add(new MenuItem { Label = "Back", Activate = () => stack?.Pop() });
        return new MenuPage { Title = "Settings", Items = items };
    }

    /// <summary>
    /// The zoom as the player reads it: how large the view shows things, 100 at the default. The
    /// setting is the camera's distance factor, so the figure is its inverse and grows as one zooms in.
    /// </summary>
    public static int ZoomPercent(float zoom) => (int)MathF.Round(100f / Math.Clamp(zoom, GameSettings.MinZoom, GameSettings.MaxZoom));

    /// <summary>The zoom one step further out (+1) or in (-1), within the limits.</summary>
    public static float ZoomBy(float zoom, int direction) =>
        Math.Clamp(MathF.Round((zoom + direction * ZoomStep) * 100f) / 100f, GameSettings.MinZoom, GameSettings.MaxZoom);

    /// <summary>The words for what a key does, as the settings page lists it.</summary>
    public static string ActionName(KeyAction a) => a switch
    {
        KeyAction.WalkUp => "Walk up", KeyAction.WalkDown => "Walk down", KeyAction.WalkLeft => "Walk left", KeyAction.WalkRight => "Walk right",
        KeyAction.ZoomIn => "Zoom in", KeyAction.ZoomOut => "Zoom out", KeyAction.Mute => "Sound on or off", KeyAction.Menu => "Pause menu",
        KeyAction.Screenshot => "Screenshot", _ => "Full screen",
    };

    /// <summary>
    /// Digits rely on Alpha0 to Alpha9 being consecutive: Alpha7 - Alpha0 gives "7". Other keys
    /// show their enum name, or the number if the value has none.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Escape => "Esc",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        _ => k.ToString(),
    };

    /// <summary>
    /// Rounding to whole percents before dividing keeps float error from building up over repeated
    /// steps: 0.7 becomes 80, then 0.8. A value off the grid keeps its offset, 0.55 going to 0.65,
    /// and 0.95 stops at 1.
    /// </summary>
    private static MenuItem Percent(string label, Func<float> get, Action<float> set, Action changed) => new()
    {
        Label = label,
        Value = () => ((int)MathF.Round(get() * 100)).ToString(CultureInfo.InvariantCulture) + " %",
        Adjust = d => { set(Math.Clamp(MathF.Round(get() * 100 + d * VolumeStep) / 100f, 0f, 1f)); changed(); },
    };

    /// <summary>
    /// With two values either direction is the same flip, so the step is ignored.
    /// </summary>
    private static MenuItem Toggle(string label, Func<bool> get, Action<bool> set, Action changed, string on = "On", string off = "Off") => new()
    {
        Label = label,
        Value = () => get() ? on : off,
        Adjust = _ => { set(!get()); changed(); },
    };

    /// <summary>
    /// The step closure must keep its setting within bounds itself. The change is reported even
    /// when a limit left the value as it was.
    /// </summary>
    private static MenuItem Choice(string label, Func<string> value, Action<int> step, Action changed) => new()
    {
        Label = label,
        Value = value,
        Adjust = d => { step(d); changed(); },
    };

    /// <summary>The next value of a list, wrapping; a value not in the list goes to the first.</summary>
    private static T Step<T>(IReadOnlyList<T> values, T current, int d)
    {
        int i = -1;
        for (int k = 0; k < values.Count; k++) if (EqualityComparer<T>.Default.Equals(values[k], current)) { i = k; break; }
        // This must come before the arithmetic below, where -1 would count as a real position. An
        // empty list throws here.
        if (i < 0) return values[0];
        // The remainder keeps the sign of a negative number in C#, hence the added Count: with
        // five values, stepping -1 from index 0 gives -1, then 4, the last one.
        return values[((i + d) % values.Count + values.Count) % values.Count];
    }
}
