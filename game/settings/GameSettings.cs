using System.Text.Json.Serialization;

namespace Larkmoor;

/// <summary>
/// The player's settings: sound, window, frame pacing, UI, camera and walking keys. Kept in the
/// data folder in a file of their own (<see cref="SettingsStore"/>), apart from the game's
/// progress, so that a level change or a new game never touches them. Every value is brought
/// into its allowed range by <see cref="Normalize"/>; a missing or unknown value takes its default.
/// </summary>
public sealed class GameSettings
{
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 }; // 0: unlimited
    public const int MinUiScale = 75, MaxUiScale = 200;
    public const float MinZoom = 0.6f, MaxZoom = 1.4f, DefaultZoom = 1f;
    public const int MinWindowWidth = 320, MinWindowHeight = 200, MaxWindowSide = 16384;

    public float MasterVolume { get; set; } = 0.8f;
    public float MusicVolume { get; set; } = 0.6f;
    public float EffectsVolume { get; set; } = 0.9f;
    public bool Muted { get; set; }

    [JsonConverter(typeof(JsonStringEnumConverter<WindowMode>))]
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Top-left corner of the window on the desktop; null: let the system place it.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    /// <summary>Frames per second at most: one of <see cref="FrameCaps"/> (0 unlimited).</summary>
    public int FrameCap { get; set; } = 60;
    public bool VSync { get; set; } = true;

    [JsonConverter(typeof(JsonStringEnumConverter<RenderQuality>))]
    public RenderQuality Quality { get; set; } = RenderQuality.Auto;

    /// <summary>Size of the UI in percent of its natural size (75 to 200).</summary>
    public int UiScale { get; set; } = 100;
    public bool CameraShake { get; set; } = true;
    /// <summary>How far the camera stands back: 1 is the level's authored framing.</summary>
    public float CameraZoom { get; set; } = DefaultZoom;
    public bool ShowJoystick { get; set; } = true;
    public bool ShowHints { get; set; } = true;

    public KeyBindings Keys { get; set; } = new();

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Keys = Keys?.Clone() ?? new KeyBindings();
        return c;
    }

    /// <summary>Brings every value into its range; a value that makes no sense takes its default.</summary>
    public GameSettings Normalize()
    {
        var d = new GameSettings();
        MasterVolume = Volume(MasterVolume, d.MasterVolume);
        MusicVolume = Volume(MusicVolume, d.MusicVolume);
        EffectsVolume = Volume(EffectsVolume, d.EffectsVolume);
        if (!Enum.IsDefined(WindowMode)) WindowMode = d.WindowMode;
        if (!Enum.IsDefined(Quality)) Quality = d.Quality;
        if (WindowWidth < MinWindowWidth || WindowWidth > MaxWindowSide || WindowHeight < MinWindowHeight || WindowHeight > MaxWindowSide)
        { WindowWidth = d.WindowWidth; WindowHeight = d.WindowHeight; }
        if (WindowX is < -MaxWindowSide or > MaxWindowSide || WindowY is < -MaxWindowSide or > MaxWindowSide || WindowX.HasValue != WindowY.HasValue)
        { WindowX = null; WindowY = null; }
        if (Array.IndexOf(FrameCaps, FrameCap) < 0) FrameCap = d.FrameCap;
        UiScale = Math.Clamp(UiScale, MinUiScale, MaxUiScale);
        CameraZoom = float.IsFinite(CameraZoom) ? Math.Clamp(CameraZoom, MinZoom, MaxZoom) : d.CameraZoom;
        Keys ??= new KeyBindings();
        Keys.Normalize();
        return this;
    }

    private static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    /// <summary>The loudness the effects should have: master times effects, nothing when muted.</summary>
    [JsonIgnore] public float EffectiveEffectsVolume => Muted ? 0f : MasterVolume * EffectsVolume;
    [JsonIgnore] public float EffectiveMusicVolume => Muted ? 0f : MasterVolume * MusicVolume;
}

public enum WindowMode { Windowed, Fullscreen }

/// <summary>The renderer's quality tier: auto picks one from the graphics it finds.</summary>
public enum RenderQuality { Auto, Low, High }

/// <summary>The keys that walk the player; the arrow keys always walk as well.</summary>
public sealed class KeyBindings
{
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Up { get; set; } = Key.W;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Down { get; set; } = Key.S;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Left { get; set; } = Key.A;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Right { get; set; } = Key.D;

    public KeyBindings Clone() => (KeyBindings)MemberwiseClone();

    /// <summary>Keys the game uses for itself and that cannot walk.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.Enter or Key.M or Key.F11 or Key.F12 or Key.Tab
        or Key.Up or Key.Down or Key.Left or Key.Right;

    public Key Get(WalkDirection d) => d switch { WalkDirection.Up => Up, WalkDirection.Down => Down, WalkDirection.Left => Left, _ => Right };

    /// <summary>
    /// Binds <paramref name="key"/> to a direction; a direction that had that key takes over the
    /// old key of this one, so no key walks two ways. False (nothing changes) for a reserved key.
    /// </summary>
    public bool Bind(WalkDirection d, Key key)
    {
        if (!Enum.IsDefined(key) || IsReserved(key)) return false;
        var old = Get(d);
        foreach (var other in Enum.GetValues<WalkDirection>())
            if (other != d && Get(other) == key) Set(other, old);
        Set(d, key);
        return true;
    }

    private void Set(WalkDirection d, Key k)
    {
        switch (d) { case WalkDirection.Up: Up = k; break; case WalkDirection.Down: Down = k; break; case WalkDirection.Left: Left = k; break; default: Right = k; break; }
    }

    internal void Normalize()
    {
        var d = new KeyBindings();
        var seen = new HashSet<Key>();
        foreach (var dir in Enum.GetValues<WalkDirection>())
        {
            var k = Get(dir);
            if (!Enum.IsDefined(k) || IsReserved(k) || !seen.Add(k)) { Up = d.Up; Down = d.Down; Left = d.Left; Right = d.Right; return; }
        }
    }
}

public enum WalkDirection { Up, Down, Left, Right }
