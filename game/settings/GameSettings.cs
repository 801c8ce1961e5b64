using System.Collections.Immutable;
using System.Text.Json.Serialization;

namespace Larkmoor;

/// <summary>
/// The player's settings: sound, window, frame pacing, UI, camera, game speed and keys. Kept in the
/// data folder in a file of their own (<see cref="SettingsStore"/>), apart from the game's
/// progress, so that a level change or a new game never touches them. Every value is brought
/// into its allowed range by <see cref="Normalize"/>; a missing or unknown value takes its default.
/// </summary>
public sealed class GameSettings
{
    public static readonly ImmutableArray<int> FrameCaps = [ 30, 60, 120, 144, 0 ]; // 0: unlimited
    /// <summary>The render scales in percent; 0 is Auto.</summary>
    public static readonly ImmutableArray<int> RenderScales = [ 0, 50, 60, 70, 80, 90, 100 ];
    public const int MinUiScale = 75, MaxUiScale = 200;
    public const float MinZoom = 0.6f, MaxZoom = 1.4f, DefaultZoom = 1f;
    public const int MinWindowWidth = 320, MinWindowHeight = 200, MaxWindowSide = 16384;

    public float MasterVolume { get; set; } = 0.8f;
    public float MusicVolume { get; set; } = 1f;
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
    /// <summary>The 3D scene's resolution in percent of the window's (one of <see cref="RenderScales"/>; 0: Auto, chosen from the frame rate).</summary>
    public int RenderScale { get; set; }

    /// <summary>Size of the UI in percent of its natural size (75 to 200).</summary>
    public int UiScale { get; set; } = 100;
    public bool CameraShake { get; set; } = true;
    /// <summary>How far the camera stands back: 1 is the level's authored framing.</summary>
    public float CameraZoom { get; set; } = DefaultZoom;
    public bool ShowJoystick { get; set; } = true;
    public bool ShowHints { get; set; } = true;

    public KeyBindings Keys { get; set; } = new();

    /// <summary>The sound device's rate at the last start (0: not known yet): the next start makes its sounds at it before the device is open.</summary>
    public int SoundRate { get; set; }
    public const int MinSoundRate = 8000, MaxSoundRate = 384000;

    /// <summary>How fast the game runs, in percent (50 to 100): less gives a player more time for everything.</summary>
    public int GameSpeed { get; set; } = MaxGameSpeed;
    public const int MinGameSpeed = 50, MaxGameSpeed = 100, GameSpeedStep = 10;

    /// <summary>The game time a frame of <paramref name="dt"/> real seconds takes at the chosen speed.</summary>
    public float GameStep(float dt) => dt * Math.Clamp(GameSpeed, MinGameSpeed, MaxGameSpeed) / 100f;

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
        if (FrameCaps.IndexOf(FrameCap) < 0) FrameCap = d.FrameCap;
        if (RenderScales.IndexOf(RenderScale) < 0) RenderScale = d.RenderScale;
        UiScale = Math.Clamp(UiScale, MinUiScale, MaxUiScale);
        GameSpeed = Math.Clamp(GameSpeed, MinGameSpeed, MaxGameSpeed);
        if (SoundRate is < MinSoundRate or > MaxSoundRate) SoundRate = 0;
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

/// <summary>What a key can be bound to.</summary>
public enum KeyAction { WalkUp, WalkDown, WalkLeft, WalkRight, ZoomIn, ZoomOut, Mute, Menu, Screenshot, FullScreen }

/// <summary>
/// The player's keys: walking (the arrow keys always walk as well), zooming, sound on and off,
/// the pause menu, a screenshot and full screen. Every one can be bound to another key; no key
/// does two things.
/// </summary>
public sealed class KeyBindings
{
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Up { get; set; } = Key.W;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Down { get; set; } = Key.S;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Left { get; set; } = Key.A;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Right { get; set; } = Key.D;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key ZoomIn { get; set; } = Key.Equal;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key ZoomOut { get; set; } = Key.Minus;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Mute { get; set; } = Key.M;
    /// <summary>Opens the pause menu, as Escape always does.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Menu { get; set; } = Key.P;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key Screenshot { get; set; } = Key.F12;
    [JsonConverter(typeof(JsonStringEnumConverter<Key>))] public Key FullScreen { get; set; } = Key.F11;

    public KeyBindings Clone() => (KeyBindings)MemberwiseClone();

    /// <summary>
    /// Keys no action can take: Escape always opens the pause menu and goes back in menus (the
    /// menu key is a second key for it), Enter and Backspace work the menus, the arrow keys always walk.
    /// </summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.Enter or Key.Backspace or Key.Tab
        or Key.Up or Key.Down or Key.Left or Key.Right;

    public static bool Allowed(Key k) => Enum.IsDefined(k) && !IsReserved(k);

    public static KeyAction ActionOf(WalkDirection d) => d switch
    {
        WalkDirection.Up => KeyAction.WalkUp, WalkDirection.Down => KeyAction.WalkDown, WalkDirection.Left => KeyAction.WalkLeft, _ => KeyAction.WalkRight,
    };

    public Key Get(WalkDirection d) => Get(ActionOf(d));

    public Key Get(KeyAction a) => a switch
    {
        KeyAction.WalkUp => Up, KeyAction.WalkDown => Down, KeyAction.WalkLeft => Left, KeyAction.WalkRight => Right,
        KeyAction.ZoomIn => ZoomIn, KeyAction.ZoomOut => ZoomOut, KeyAction.Mute => Mute, KeyAction.Menu => Menu,
        KeyAction.Screenshot => Screenshot, _ => FullScreen,
    };

    /// <summary>The action bound to <paramref name="k"/>, or null.</summary>
    public KeyAction? ActionFor(Key k)
    {
        foreach (var a in Enum.GetValues<KeyAction>()) if (Get(a) == k) return a;
        return null;
    }

    public bool Bind(WalkDirection d, Key key) => Bind(ActionOf(d), key);

    /// <summary>
    /// Binds <paramref name="key"/> to an action; an action that had that key takes over the old
    /// key of this one, so no key does two things. False (nothing changes) for a reserved key.
    /// </summary>
    public bool Bind(KeyAction a, Key key)
    {
        if (!Allowed(key)) return false;
        var old = Get(a);
        foreach (var other in Enum.GetValues<KeyAction>())
            if (other != a && Get(other) == key) Set(other, old);
        Set(a, key);
        return true;
    }

    private void Set(KeyAction a, Key k)
    {
        switch (a)
        {
            case KeyAction.WalkUp: Up = k; break;
            case KeyAction.WalkDown: Down = k; break;
            case KeyAction.WalkLeft: Left = k; break;
            case KeyAction.WalkRight: Right = k; break;
            case KeyAction.ZoomIn: ZoomIn = k; break;
            case KeyAction.ZoomOut: ZoomOut = k; break;
            case KeyAction.Mute: Mute = k; break;
            case KeyAction.Menu: Menu = k; break;
            case KeyAction.Screenshot: Screenshot = k; break;
            default: FullScreen = k; break;
        }
    }

    /// <summary>Keys that are unknown, reserved or bound twice: every key goes back to its default.</summary>
    internal void Normalize()
    {
        var d = new KeyBindings();
        var seen = new HashSet<Key>();
        foreach (var a in Enum.GetValues<KeyAction>())
        {
            var k = Get(a);
            if (!Allowed(k) || !seen.Add(k))
            {
                foreach (var b in Enum.GetValues<KeyAction>()) Set(b, d.Get(b));
                return;
            }
        }
    }
}

public enum WalkDirection { Up, Down, Left, Right }
