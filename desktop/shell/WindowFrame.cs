using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>What a window's frame works with, made once by the window's start.</summary>
internal sealed record WindowParts(Options Options, RunTape Tape, string DataDir, Engine Engine, GameSettings Settings,
    SettingsStore SettingsStore, WindowSettings Window, Shell Shell, PlayerKeys Keys, SceneRenderer Scene, UiRenderer Ui,
    DrawCalls Draws, Fonts Fonts, Icons Icons, string NotSaved, IReadOnlyList<string> Notices, bool GraphicsCard);

/// <summary>
/// One window frame's parts, put in order by <see cref="FrameLoop"/>: the window's events and
/// menus, the game's step, the extraction of what is drawn, the draw and the present, then the
/// wait for the frame's slot (<see cref="FramePacer"/>). The 3D scene may be drawn at a lower
/// resolution than the window (Render scale; Auto follows the frame time on software GL) and
/// scaled up; the UI is always drawn at the window's. While the game stands still under a menu or
/// a pause, the level (scene, UI and the menu's dimming) is drawn once into a kept picture that
/// later frames lay down as it is; a menu nobody works is not drawn again at all for a while
/// (its frames are idle: the window's events are read at the frame rate), only a few times a
/// second so that the window stays painted. Keeps the
/// figures of a measuring run (--frames) and the frame rate in the foreground.
/// </summary>
internal sealed class WindowFrame : IFrameParts, IDisposable
{
    /// <summary>Frames per second while the window is in the background; of reading the window's events under an idle menu with no cap.</summary>
    public const int BackgroundRate = 15, IdlePollRate = 60;
    /// <summary>Seconds an idle menu's picture stands before it is drawn again anyway.</summary>
    public const float IdleRedraw = 0.25f;
    private readonly Stopwatch _sinceDrawn = Stopwatch.StartNew(), _sinceFirst = new();
    private long _lastBegin;
    private readonly FramePacer _pacer = new();
    private readonly OffscreenTarget _sceneTarget = new(), _kept = new(scaled: false);
    private AutoRenderScale _auto;
    private float _sceneScale = 1f;
    private bool _reuse, _keptReady;
    private (int, int, int, RenderQuality, int, bool) _keptFor;
    private float _menuBusy; // seconds a menu that was just worked is still redrawn at the full rate
    private (MenuPage, int, int) _menuSeen;
    private long _frameStart;

    private readonly WindowParts _p;
    private readonly Engine _engine;
    private readonly GameSettings _settings;
    private readonly Debounce _zoomSaver;
    private readonly Timestep _time = new();
    private readonly Random _shakeRng = new(7);
    private float _shake;
    private int _target;
    private bool _paused;
    private int _w, _h;
    private float _uiScale;

    public readonly bool Measuring;
    private readonly int _warmup;
    private readonly Stopwatch _timed = new();
    public long Frames { get; private set; }
    private long _playFrames; private double _playSeconds; // frames drawn in the foreground, for the log
    public bool ScreenshotDone { get; private set; }
    public bool ScreenshotFailed { get; private set; }
    private bool _last;
    private long _tStep, _tExtract, _t3d, _tUi, _tSwap; // time spent per part of the frame, for the --frames figures
    private TimeSpan _cpuAtStart;
    private long _allocatedAtStart; private int _gen0AtStart;
    private readonly HintPointer _arrow = new();
    private readonly ScreenCheck _check;
    private long _violations;
    private string _checkedScene;

    public WindowFrame(WindowParts parts)
    {
        _p = parts;
        _engine = parts.Engine;
        _settings = parts.Settings;
        _zoomSaver = new Debounce(1f, () => parts.SettingsStore.Save(parts.Settings));
        _target = _engine.Clock.TargetFrameRate;
        if (parts.Options.ScreenCheck) _check = new ScreenCheck();
        Measuring = parts.Options.Frames != null;
        _warmup = parts.Options.Frames is { } n ? Math.Min(10, n / 4) : 0;
        if (_warmup == 0) StartTiming();
        // The frames are paced here, not by raylib: the wait is then known apart from the frame's work.
        Raylib.SetTargetFPS(0);
        parts.Shell.Menu.OnMoved += () => _menuBusy = 0.5f;
        parts.Shell.Menu.OnChosen += () => _menuBusy = 0.5f;
    }

    /// <summary>Uncapped (a measuring run without --cap, or Frame cap Unlimited) the frame is drawn while the game steps.</summary>
    public bool Overlapped => ((Measuring && _p.Options.Cap == null) || _settings.FrameCap == 0) && _check == null;

    /// <summary>Whether the game stands still under a menu or a pause (and the level's picture can be kept).</summary>
    private bool StandsStill => (_paused || _p.Shell.IsOpen) && !_p.Tape.Replaying;

    /// <summary>The frame rate to hold this frame to (0: unlimited).</summary>
    private int Rate()
    {
        if (Measuring) return _p.Options.Cap ?? 0;
        if (_paused) return BackgroundRate;
        int cap = Cap(_target);
        return cap == 0 && _idle ? IdlePollRate : cap;
    }

    /// <summary>The share of the window's resolution the 3D scene is drawn at.</summary>
    private float SceneScale()
    {
        if (_p.Options.RenderScale is { } fixedHere) return fixedHere / 100f;
        if (_settings.RenderScale > 0) return _settings.RenderScale / 100f;
        if (_p.GraphicsCard) return 1f;
        _auto ??= new AutoRenderScale();
        return _auto.Scale;
    }

    /// <summary>The player's frame cap, else the game's own rate.</summary>
    private int Cap(int t) => _settings.FrameCap != 60 || t <= 0 ? _settings.FrameCap : t;

    private bool _idle;
    private int _stillFrames;
    /// <summary>
    /// Frames drawn live after the game stops before its picture is kept: the picture still
    /// changes in the first few (seen on the title screen), and a kept early one would differ
    /// from what the live frames settle on.
    /// </summary>
    private const int SettleFrames = 10;

    /// <summary>What the kept picture of the level depends on besides the game.</summary>
    private (int, int, int, RenderQuality, int, bool) KeptFor() =>
        (_w, _h, _settings.UiScale, _settings.Quality, _settings.RenderScale, _p.Shell.IsOpen);

    public FrameStart Begin()
    {
        var (shell, tape) = (_p.Shell, _p.Tape);
        if (Raylib.WindowShouldClose() || Program.QuitRequested || DisplayLoss.WindowGone)
        {
            Log.Write(DisplayLoss.WindowGone ? "The window was destroyed from outside: the game saves and quits"
                : Program.QuitRequested ? "Asked to quit: the game saves and quits" : "The window was closed: the game saves and quits");
            return FrameStart.Quit;
        }
        if (shell.QuitToDesktop) return FrameStart.Quit;
        _frameStart = Stopwatch.GetTimestamp();
        float sinceBegin = _lastBegin == 0 ? 0f : (float)((_frameStart - _lastBegin) / (double)Stopwatch.Frequency);
        _lastBegin = _frameStart;
        bool away = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !Raylib.IsWindowFocused();
        // A replay pauses where the recorded run paused, not with this window's focus; the screen check never pauses.
        if (tape.Replaying || _check != null) away = false;
        // The screen check looks at one level: it ends when the level hands over to the next.
        if (_check != null && (_checkedScene ??= _engine.Scenes.ActiveSceneName) != _engine.Scenes.ActiveSceneName) return FrameStart.Quit;
        if (away != _paused)
        {
            _paused = away;
            Log.Write(_paused ? "The window went to the background: the game pauses" : "The window is back: the game resumes");
            _engine.SetPaused(_paused);
        }
        if (PlayerKeys.Pressed(_settings.Keys.FullScreen) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
        {
            _p.Window.ToggleFullscreen();
            _p.SettingsStore.Save(_settings);
        }
        _w = Raylib.GetScreenWidth(); _h = Raylib.GetScreenHeight();
        if (Raylib.IsWindowResized()) _p.Window.Resized();
        // The game sees the screen in UI units (a screen whose shorter side is 720, scaled to the window and the player's UI size).
        _p.Ui.UserScale = _settings.UiScale / 100f;
        _uiScale = UiRenderer.ScaleFor(Math.Min(_w, _h), _p.Ui.UserScale);
        if (!_paused && !tape.Replaying) shell.Update(_uiScale);
        // A menu being worked (keys through its events, the mouse, another page) redraws at the full rate for a moment.
        var seen = (shell.Menu.Top, shell.Menu.Top?.Selected ?? -1, shell.Menu.Depth);
        if (seen != _menuSeen || Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0 || Raylib.IsMouseButtonDown(MouseButton.Left))
            _menuBusy = 0.5f;
        _menuSeen = seen;
        _menuBusy -= sinceBegin;
        // A menu holds the game's sounds (the menu's own play on) and lowers the music; a
        // window in the background holds the music too.
        var mix = _engine.Audio.Mix;
        mix.Ducked = shell.IsOpen;
        mix.EffectsHeld = shell.IsOpen;
        mix.Paused = _paused;
        if (_engine.Audio.Backend is MixerBackend sound && sound.Mixer.Underruns != _underruns)
            Log.Write($"Audio underrun: the sound device ran dry ({_underruns = sound.Mixer.Underruns} so far)");
        if (!_paused && !shell.IsOpen && _p.Keys.Handle(_settings, mix))
        {
            _zoomSaver.Touch();
            if (PlayerKeys.Pressed(_settings.Keys.Mute)) _p.SettingsStore.Save(_settings);
        }
        _zoomSaver.Update(raw: Raylib.GetFrameTime());
        _engine.ScreenWidth = (int)MathF.Round(_w / _uiScale); _engine.ScreenHeight = (int)MathF.Round(_h / _uiScale);
        // Nothing on screen would change: the game stands still, its kept picture is current, and
        // the menu is not being worked (or the window is in the background).
        _idle = StandsStill && _keptReady && KeptFor() == _keptFor && (_paused || _menuBusy <= 0)
                && !_p.Options.Autoplay && !Measuring && _sinceDrawn.Elapsed.TotalSeconds < IdleRedraw;
        _stillFrames = StandsStill ? _stillFrames + 1 : 0;
        if (_idle) return FrameStart.Idle;
        // The screen check steps in fixed frames, as a headless run does, so a frame it names can be seen again.
        _time.Next(_check != null ? Timestep.Fixed : Raylib.GetFrameTime());
        return FrameStart.Run;
    }

    public void Idle()
    {
        Raylib.PollInputEvents();
        _pacer.Rate = Rate();
        _pacer.Wait();
    }

    /// <summary>Feeds the input polled at the end of the last frame and steps the game once.</summary>
    public bool Step()
    {
        if (_p.Tape.Replaying)
        {
            // Time steps, pauses and input all come from the recording.
            if (!_p.Tape.Replay.StepNext(_engine, out bool stepped)) return false;
            if (stepped) _time.Recorded(_engine.Clock.UnscaledDeltaTime);
        }
        else if (_paused || _p.Shell.IsOpen) _engine.AdvanceRealTime(_time.Raw);
        else
        {
            InputFeeder.Feed(_engine.Input, _h, _uiScale, _settings.Keys);
            long ts = Stopwatch.GetTimestamp();
            // The player's game speed slows game time, not the frames (nor real time).
            _engine.Step(_settings.GameStep(_time.Dt), _time.Raw);
            _tStep += Stopwatch.GetTimestamp() - ts;
            if (_engine.Vibrations.Count > 0 && !_p.Options.NoShake && _settings.CameraShake)
                foreach (var ms in _engine.Vibrations) _shake = MathF.Max(_shake, ms < 0 ? 0.09f : Math.Clamp(ms / 400f, 0.03f, 0.15f));
        }
        _target = _engine.Clock.TargetFrameRate;
        return true;
    }

    /// <summary>Copies what is drawn from the game as it is now: the camera (with the shake's nudge), the render list and the UI's layout.</summary>
    public void Extract()
    {
        // Under a menu or a pause nothing moves: the kept picture of the level is still the frame.
        var keyFor = KeptFor();
        _reuse = StandsStill && _keptReady && keyFor == _keptFor;
        if (_reuse) return;
        _keptReady = false;
        _keptFor = keyFor;
        long te = Stopwatch.GetTimestamp();
        var nudge = Vector3.Zero;
        if (_shake > 0.001f)
        {
            nudge = new Vector3((float)_shakeRng.NextDouble() - 0.5f, (float)_shakeRng.NextDouble() - 0.5f, (float)_shakeRng.NextDouble() - 0.5f) * 2f * _shake;
            _shake *= MathF.Exp(-_time.Dt * 18f);
        }
        else _shake = 0;
        // The quality tier: light per pixel on a graphics card, per vertex on software GL (auto), or as set.
        _p.Scene.HighQuality = _settings.Quality == RenderQuality.High || (_settings.Quality == RenderQuality.Auto && _p.GraphicsCard);
        _p.Scene.Extract(_engine, nudge, _paused || _p.Shell.IsOpen ? 0f : _settings.GameStep(_time.Dt));
        _p.Ui.Extract(_engine, _p.Scene.Camera, _w, _h);
        _arrow.Extract(_engine, _p.Scene.Camera, _w, _h);
        _tExtract += Stopwatch.GetTimestamp() - te;
        if (_check == null) return;
        _check.Check(_engine, _p.Ui, _arrow, Math.Min(_w, _h), _p.Fonts, _p.Scene.Camera.Position);
        foreach (var v in _check.Found)
        {
            _violations++;
            Console.WriteLine($"violation frame={(Frames + 1).ToString(CultureInfo.InvariantCulture)} scene=\"{_engine.Scenes.ActiveSceneName}\" seed={_p.Options.Seed?.ToString(CultureInfo.InvariantCulture) ?? "?"}: {v}");
        }
    }

    public void Draw()
    {
        var o = _p.Options;
        if (_check != null && !(o.Frames is { } all && Frames + 1 >= all))
        {
            // The check needs the layout, not the picture: only the last frame is drawn (for --screenshot).
            Raylib.BeginDrawing();
            Frames++;
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // The last measured frame may be captured for the bare renderer (bench/bare).
        if (o.CaptureFrame != null && o.Frames is { } ct && Frames + 1 >= ct) _p.Draws.BeginCapture();
        bool dimmed = false;
        if (_reuse) _kept.DrawTo(_w, _h);
        else
        {
            // Standing still, the level is drawn once into the kept picture, with the menu's dimming.
            var keep = StandsStill && _stillFrames >= SettleFrames && _kept.Ensure(_w, _h) ? _kept : null;
            DrawLevel(keep, out long t1);
            if (keep != null)
            {
                if (_p.Shell.IsOpen) { MenuRenderer.DrawDim(_w, _h); dimmed = true; }
                keep.End();
                keep.DrawTo(_w, _h);
                _keptReady = true;
            }
            long t2 = Stopwatch.GetTimestamp();
            _t3d += t1 - t0; _tUi += t2 - t1;
        }
        if (_p.Draws.Capturing && !_p.Draws.SaveCapture(o.CaptureFrame, _w, _h, _p.Icons.Atlas.Width, _p.Icons.Atlas.Height, _p.Fonts.Path)) ScreenshotFailed = true;
        _p.Shell.Draw(_w, _h, _uiScale, dim: !dimmed && !_reuse);
        _p.Keys.DrawToast(_p.Fonts, _w, _h, _uiScale);
        if (_paused) DrawPausedOverlay(_p.Fonts, _w, _h, _uiScale);
        int noticeLine = 0;
        if (_p.NotSaved != null) DrawNotice(_p.Fonts, _p.NotSaved, _w, _uiScale, noticeLine++);
        if (_noticesLeft > 0)
        {
            // Told once, for a while at the start: what was found damaged and set aside.
            foreach (var notice in _p.Notices) DrawNotice(_p.Fonts, notice, _w, _uiScale, noticeLine++);
            _noticesLeft -= Raylib.GetFrameTime();
        }

        // The loading card over the first frames fades the level in (measuring runs take the level as it is).
        if (!Measuring && _check == null)
        {
            if (Frames == 0) _sinceFirst.Start();
            LoadingCard.Draw(_p.Fonts, _w, _h, LoadingCard.Cover((float)_sinceFirst.Elapsed.TotalSeconds + 1f / 60f));
        }

        // F12 keeps a picture of the screen as it is, menus and all, in the data folder.
        if (PlayerKeys.Pressed(_settings.Keys.Screenshot) && Screenshots.Save(Screenshots.NewPath(_p.DataDir))) _p.Keys.Note("Screenshot saved");

        Frames++;
        if (!_paused) { _playFrames++; _playSeconds += Raylib.GetFrameTime(); }
        _last = o.Frames is { } total && Frames >= total;
        if (_last && o.Screenshot != null)
        {
            ScreenshotFailed = !Screenshots.Save(o.Screenshot);
            ScreenshotDone = true;
        }
    }

    /// <summary>The 3D scene (at the render scale) and the UI over it, into <paramref name="keep"/> or the window.</summary>
    private void DrawLevel(OffscreenTarget keep, out long sceneDone)
    {
        var draws = _p.Draws;
        _p.Scene.DrawShadowMap();
        float scale = SceneScale();
        bool scaled = scale < 0.999f && _sceneTarget.Ensure(_w, _h);
        if (scale != _sceneScale)
        {
            _sceneScale = scale;
            Log.Write("Render scale: " + MathF.Round(scale * 100).ToString(CultureInfo.InvariantCulture) + " %");
        }
        if (scaled)
        {
            draws.BeginScene(_sceneTarget, (int)MathF.Round(_w * scale), (int)MathF.Round(_h * scale));
            draws.Clear(View.ToColor(SceneRenderer.Sky));
            _p.Scene.DrawScene();
            draws.EndScene(_sceneTarget, _w, _h, keep);
        }
        else
        {
            keep?.Begin();
            draws.Clear(View.ToColor(SceneRenderer.Sky));
            _p.Scene.DrawScene();
        }
        Rlgl.DrawRenderBatchActive(); sceneDone = Stopwatch.GetTimestamp();
        _arrow.Draw(_p.Draws, _p.Ui.Scale);
        _p.Ui.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Submit();
    }

    public bool Present()
    {
        long t3 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        _sinceDrawn.Restart();
        _tSwap += shown - t3;
        _pacer.Rate = Rate();
        // Auto follows the live frames' own work (the kept picture under a menu costs little).
        if (!_reuse && _auto != null && _settings.RenderScale == 0 && _p.Options.RenderScale == null)
            _auto.Frame((float)((shown - _frameStart) / (double)Stopwatch.Frequency), _pacer.Budget, Raylib.GetFrameTime()); // uncapped: no budget, no change
        _pacer.Wait();
        if (Frames == 1) LogFirstFrame();
        if (Frames == _warmup) { StartTiming(); _tStep = _tExtract = _t3d = _tUi = _tSwap = 0; }
        return !_last;
    }

    private void StartTiming()
    {
        _timed.Restart();
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0AtStart = GC.CollectionCount(0);
    }

    /// <summary>After the last frame: the foreground frame rate goes to the log; the figures of a measuring run are returned (else null).</summary>
    private long _underruns; // the count of the device's underruns last logged

    public string Finish()
    {
        _timed.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
        if (_playSeconds > 0.5)
            Log.Write("Frame rate in the foreground: " + (_playFrames / _playSeconds).ToString("0.0", CultureInfo.InvariantCulture) +
                      " fps over " + _playSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        if (!Measuring) return null;
        long timed = Math.Max(Frames - _warmup, 1);
        double fps = Frames > _warmup && _timed.Elapsed.TotalSeconds > 0 ? (Frames - _warmup) / _timed.Elapsed.TotalSeconds : 0;
        string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency / timed).ToString("0.00", CultureInfo.InvariantCulture);
        var (scene, ui) = (_p.Scene, _p.Ui);
        string check = _check == null ? "" :
            $"\nchecked frames={Frames.ToString(CultureInfo.InvariantCulture)} scene=\"{_checkedScene}\" left={(_engine.Scenes.ActiveSceneName != _checkedScene ? "yes" : "no")}" +
            $"\nviolations={_violations.ToString(CultureInfo.InvariantCulture)}";
        return $"render-scale={_sceneScale.ToString("0.00", CultureInfo.InvariantCulture)} draws={scene.DrawCalls} instances={scene.Instances} triangles={scene.Triangles} culled={scene.Culled} shadow-maps={scene.ShadowMapsDrawn} ui-pieces={ui.Pieces} " +
               $"step={Ms(_tStep)}ms extract={Ms(_tExtract)}ms 3d={Ms(_t3d)}ms ui={Ms(_tUi)}ms present={Ms(_tSwap)}ms\n" +
               $"alloc={((GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / timed).ToString(CultureInfo.InvariantCulture)}B/frame gen0={(GC.CollectionCount(0) - _gen0AtStart).ToString(CultureInfo.InvariantCulture)}\n" +
               $"cpu={(cpu.TotalSeconds / Math.Max(_timed.Elapsed.TotalSeconds, 1e-9)).ToString("0.00", CultureInfo.InvariantCulture)}\n" +
               $"fps={fps.ToString("0.0", CultureInfo.InvariantCulture)}" + check;
    }

    public void Dispose()
    {
        _sceneTarget.Dispose();
        _kept.Dispose();
    }

    private static void DrawPausedOverlay(Fonts fonts, int w, int h, float scale)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(20, 24, 32, 90));
        var f = fonts.Get(40 * scale, out float size);
        const string text = "Paused";
        var d = Raylib.MeasureTextEx(f, text, size, 0);
        var f2 = fonts.Get(22 * scale, out float size2);
        const string how = "Click the window to resume";
        var d2 = Raylib.MeasureTextEx(f2, how, size2, 0);
        // High on the screen, clear of the player in the middle, with how to go on, on a panel of
        // its own so that the boards and labels under it do not show through the words.
        float top = h * 0.18f, gap = 6 * scale, pad = 18 * scale;
        float pw = MathF.Max(d.X, d2.X) + 2 * pad, ph = d.Y + gap + d2.Y + 2 * pad;
        var panel = new Rectangle((w - pw) / 2, top - pad, pw, ph);
        Raylib.DrawRectangleRounded(panel, 0.25f, 8, new Color(16, 20, 28, 235));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.25f, 8, MathF.Max(1f, 2 * scale), new Color(255, 255, 255, 60));
        Raylib.DrawTextEx(f, text, new Vector2((w - d.X) / 2, top), size, 0, Color.White);
        Raylib.DrawTextEx(f2, how, new Vector2((w - d2.X) / 2, top + d.Y + gap), size2, 0, new Color(225, 230, 240, 255));
    }

    /// <summary>How long the notices of what was set aside at start stay on screen, in seconds.</summary>
    private const double NoticeSeconds = 15;
    private double _noticesLeft = NoticeSeconds;

    /// <summary>A line near the top of the screen, just below the wallet (which it must not hide); <paramref name="line"/> stacks them.</summary>
    private static void DrawNotice(Fonts fonts, string text, int w, float scale, int line)
    {
        const float BelowWallet = 70; // UI units: the wallet's label ends 64 below the top
        var f = fonts.Get(20 * scale, out float size);
        var d = Raylib.MeasureTextEx(f, text, size, 0);
        float pad = 8 * scale, top = BelowWallet * scale + line * (d.Y + 2 * pad);
        Raylib.DrawRectangle((int)((w - d.X) / 2 - pad), (int)top, (int)(d.X + 2 * pad), (int)(d.Y + pad), new Color(150, 40, 30, 220));
        Raylib.DrawTextEx(f, text, new Vector2((w - d.X) / 2, top + pad * 0.5f), size, 0, Color.White);
    }

    /// <summary>
    /// Says when the first picture reached the window, counted from the start of the process: how
    /// long a player looks at nothing, and the moment from which the window takes keys.
    /// </summary>
    private static void LogFirstFrame() => Log.Write("First frame drawn " + StartTime.SinceStart() + " ms after start");
}

/// <summary>The process's start, for the start-up lines of the log.</summary>
internal static class StartTime
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    public static string SinceStart() => (DateTime.Now - Started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>Pictures of the window (F12, --screenshot).</summary>
internal static class Screenshots
{
    /// <summary>A new file for an F12 picture: the data folder's "screenshots", else the working folder.</summary>
    public static string NewPath(string dataDir)
    {
        var dir = dataDir != null ? Path.Combine(dataDir, "screenshots") : Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"larkmoor-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"larkmoor-{stamp}-{i.ToString(CultureInfo.InvariantCulture)}.png");
        return path;
    }

    /// <summary>
    /// The window's framebuffer as it is, at its own size. raylib's screen read multiplies the
    /// window's size by the desktop's scale (Xft.dpi), which the framebuffer does not have unless
    /// the window is made high-DPI: it would read beyond it and keep the picture in a corner.
    /// </summary>
    private static unsafe Image WindowPixels()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Saves the frame as a PNG; false (with a message on the error stream) when it could not.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // what is still batched (text, 2D shapes) must be on screen first
            var img = WindowPixels();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Console.WriteLine($"Screenshot saved to {full}");
            else Console.Error.WriteLine($"larkmoor: could not save the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"larkmoor: could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
