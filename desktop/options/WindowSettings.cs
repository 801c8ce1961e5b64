using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The window as the settings describe it: size, place on the desktop, windowed or full screen,
/// vsync and frame cap. A size given with --size holds for this run only and is not remembered.
/// The first window (none remembered yet) is sized and placed from the screen's work area; a
/// remembered one is kept within it, its title bar on the screen.
/// </summary>
internal sealed class WindowSettings
{
    private readonly GameSettings _s;
    private readonly bool _sizeForRun;
    private readonly ScreenInfo _screen;
    private (int w, int h) _applied;
    private bool _fullscreen, _vsync;

    /// <summary>True while the window fills its monitor (F11, or full screen chosen in the settings).</summary>
    public bool IsFullscreen => _fullscreen;

    public int Width { get; }
    public int Height { get; }
    public Action CapChanged { get; set; }

    /// <param name="screen">The screen the window opens on (null when it cannot be known: the settings' size as it is).</param>
    public WindowSettings(GameSettings settings, (int Width, int Height)? runSize, ScreenInfo screen = null)
    {
        _s = settings;
        _sizeForRun = runSize != null;
        _screen = screen;
        if (screen != null && runSize == null)
        {
            var work = screen.WorkArea;
            (settings.WindowWidth, settings.WindowHeight) = settings.WindowX == null
                ? WindowFit.FirstSize(work, screen.Managed)
                : WindowFit.Within(work, settings.WindowWidth, settings.WindowHeight, screen.Managed);
        }
        (Width, Height) = runSize ?? (settings.WindowWidth, settings.WindowHeight);
        // What the settings asked for last: a --size run keeps its size until the player picks
        // another one in the settings (any other change there leaves the window as it is).
        _applied = (settings.WindowWidth, settings.WindowHeight);
        _vsync = settings.VSync;
    }

    /// <summary>After the window opened: its remembered place, and full screen if chosen (not with --size).</summary>
    public void Place()
    {
        if (_s.WindowX is int x && _s.WindowY is int y && !_sizeForRun && OnSomeMonitor(x, y))
        {
            if (_screen != null) (x, y) = WindowFit.OnScreen(_screen.WorkArea, x, y, Width, _screen.Managed);
            Raylib.SetWindowPosition(x, y);
        }
        else if (_screen != null)
        {
            var (cx, cy) = WindowFit.Centred(_screen.WorkArea, Width, Height, _screen.Managed);
            Raylib.SetWindowPosition(cx, cy);
        }
        if (_s.WindowMode == WindowMode.Fullscreen && !_sizeForRun) SetFullscreen(true);
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            if (x >= p.X - 50 && y >= p.Y - 50 && x < p.X + Raylib.GetMonitorWidth(i) - 50 && y < p.Y + Raylib.GetMonitorHeight(i) - 50) return true;
        }
        return n == 0;
    }

    /// <summary>Makes the window follow a change made in the settings page.</summary>
    public void Apply()
    {
        bool full = _s.WindowMode == WindowMode.Fullscreen;
        if (full != _fullscreen) SetFullscreen(full);
        if (!_fullscreen && (_s.WindowWidth, _s.WindowHeight) != _applied)
        {
            _applied = (_s.WindowWidth, _s.WindowHeight);
            Raylib.SetWindowSize(_s.WindowWidth, _s.WindowHeight);
        }
        if (_s.VSync != _vsync)
        {
            _vsync = _s.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        CapChanged?.Invoke();
    }

    public void ToggleFullscreen()
    {
        _s.WindowMode = _fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen;
        SetFullscreen(!_fullscreen);
    }

    private void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        if (!on) _fullscreen = false;
        else { Remember(); _fullscreen = true; }
        Raylib.ToggleBorderlessWindowed(); // fills the monitor and keeps the screen size right (unlike ToggleFullscreen)
        // raylib also keeps such a window above all others, so a window the player switches to
        // would open behind the game: it is an ordinary window that only fills the monitor.
        if (on) Raylib.ClearWindowState(ConfigFlags.TopmostWindow);
    }

    /// <summary>After the window manager or the player resized the window: the settings (and their page) show its real size.</summary>
    public void Resized()
    {
        if (_fullscreen || _sizeForRun || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= GameSettings.MinWindowWidth && h >= GameSettings.MinWindowHeight) { _s.WindowWidth = w; _s.WindowHeight = h; _applied = (w, h); }
    }

    /// <summary>Notes the window's size and place (windowed only, and not a --size run) to be saved.</summary>
    public void Remember()
    {
        if (_fullscreen || _sizeForRun || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= GameSettings.MinWindowWidth && h >= GameSettings.MinWindowHeight) { _s.WindowWidth = w; _s.WindowHeight = h; _applied = (w, h); }
        var p = Raylib.GetWindowPosition();
        _s.WindowX = (int)p.X; _s.WindowY = (int)p.Y;
    }
}

/// <summary>Runs an action once things have been quiet for a while (saving the zoom after the wheel stops).</summary>
internal sealed class Debounce
{
    private readonly float _quiet;
    private readonly Action _action;
    private float _left = -1;
    public Debounce(float quietSeconds, Action action) { _quiet = quietSeconds; _action = action; }
    public void Touch() => _left = _quiet;
    public void Update(float raw)
    {
        if (_left < 0) return;
        _left -= raw;
        if (_left < 0) _action();
    }
}

/// <summary>
/// Keys that act on the shell outside the menus: M mutes, the mouse wheel and +/- zoom the
/// camera. A short note on screen says what changed. One per window, owned by its frame loop.
/// </summary>
internal sealed class PlayerKeys
{
    private string _toast;
    private float _toastLeft;

    /// <summary>True when a setting changed (it is then to be saved).</summary>
    public bool Handle(GameSettings s, AudioMix mix)
    {
        bool changed = false;
        var keys = s.Keys;
        if (Pressed(keys.Mute))
        {
            s.Muted = !s.Muted;
            s.ApplyTo(mix);
            string key = SettingsMenu.KeyName(keys.Mute);
            Toast(s.Muted ? $"Sound off ({key})" : $"Sound on ({key})");
            changed = true;
        }
        int zoom = 0;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel < -0.1f) zoom = +1; else if (wheel > 0.1f) zoom = -1;
        if (Pressed(keys.ZoomIn) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) zoom = -1;
        if (Pressed(keys.ZoomOut) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) zoom = +1;
        if (zoom != 0)
        {
            float before = s.CameraZoom;
            s.CameraZoom = SettingsMenu.ZoomBy(s.CameraZoom, zoom);
            Toast(s.CameraZoom == before ? (zoom > 0 ? "Zoomed out all the way" : "Zoomed in all the way")
                : $"Zoom {SettingsMenu.ZoomPercent(s.CameraZoom)} %");
            changed = true;
        }
        return changed;
    }

    private void Toast(string text) { _toast = text; _toastLeft = 1.5f; }

    /// <summary>True in the frame a bound key goes down.</summary>
    public static bool Pressed(Key k) { var rk = InputFeeder.ToRaylib(k); return rk != KeyboardKey.Null && Raylib.IsKeyPressed(rk); }

    /// <summary>A short note on screen from outside these keys (a screenshot taken).</summary>
    public void Note(string text) => Toast(text);

    public void DrawToast(Fonts fonts, int w, int h, float scale)
    {
        if (_toast == null) return;
        _toastLeft -= Raylib.GetFrameTime();
        if (_toastLeft <= 0) { _toast = null; return; }
        var f = fonts.Get(22 * scale, out float size);
        var d = Raylib.MeasureTextEx(f, _toast, size, 0);
        var r = new Rectangle(w - d.X - 34 * scale, 86 * scale, d.X + 20 * scale, d.Y + 10 * scale);
        byte a = (byte)(255 * Math.Clamp(_toastLeft / 0.4f, 0f, 1f));
        Raylib.DrawRectangleRounded(r, 0.4f, 6, new Color((byte)20, (byte)24, (byte)32, (byte)(a * 0.8f)));
        Raylib.DrawTextEx(f, _toast, new Vector2(r.X + 10 * scale, r.Y + 5 * scale), size, 0, new Color((byte)255, (byte)255, (byte)255, a));
    }
}
