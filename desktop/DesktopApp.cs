using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The windowed game: feeds input, steps the engine with the measured (clamped) frame time, and
/// draws. Minimised or unfocused, the game counts as paused (the engine hears it) and stops
/// stepping; closing the window, Ctrl+C and SIGTERM pause it, then quit.
/// </summary>
internal sealed class DesktopApp
{
    private const float MaxStep = 1f / 20f;
    private readonly Options _o;
    private readonly string _scene;
    private readonly string _dataDir;
    private readonly RunTape _tape;
    private readonly bool _noFolder;
    private float _shake;
    private long TStep, TExtract, T3d, TUi, TSwap; // time spent per part of the frame, for the --frames figures
    private readonly Random _shakeRng = new(7);

    public DesktopApp(Options o, string scene, string dataDir, bool noFolder, RunTape tape) { _o = o; _scene = scene; _dataDir = dataDir; _noFolder = noFolder; _tape = tape; }

    public int Run()
    {
        var iconPainting = Icons.PaintAtlasAsync(); // while the engine starts and the window opens
        var fontFinding = Task.Run(Fonts.FindSystemFont);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Smooth edges (4x multisampling) on a graphics card; LARKMOOR_MSAA=0/1 overrides the guess.
        var msaaSetting = Environment.GetEnvironmentVariable("LARKMOOR_MSAA");
        bool card = DisplayCheck.LikelyHardwareGl();
        bool msaa = msaaSetting == "1" || (msaaSetting != "0" && card);
        // The game's side of the start (engine, store, sound device, first scene and its first
        // frame) runs on a worker while this thread reads the settings, opens the window and
        // makes the renderers.
        var settingsRead = new TaskCompletionSource<(GameSettings, int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = Task.Run(() => StartGame(settingsRead.Task));
        var settingsStore = new SettingsStore(_dataDir);
        var settings = settingsStore.Load();
        var window = new WindowSettings(settings, _o.Size);
        settingsRead.SetResult((settings, window.Width, window.Height));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (settings.VSync && _o.Frames == null ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(window.Width, window.Height, "Larkmoor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Larkmoor could not open its window.");
            Console.Error.WriteLine(DisplayCheck.HowToRun);
            try
            {
                var failed = starting.GetAwaiter().GetResult();
                failed.Audio.Dispose(); failed.Engine.Dispose(); failed.Resources.Dispose();
            }
            catch (Exception e) { Console.Error.WriteLine($"larkmoor: the game could not start either: {e.Message}"); }
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        Icons.SetWindowIcon();
        window.Place();
        var fonts = new Fonts(fontFinding.GetAwaiter().GetResult());
        string shown = ShowLoading(fonts);
        var icons = new Icons(iconPainting);
        var draws = new DrawCalls();
        var keys = new PlayerKeys();
        var scene = new SceneRenderer(draws);
        var ui = new UiRenderer(fonts, icons, draws);

        var game = starting.GetAwaiter().GetResult();
        var (engine, resources, notSaved, audio) = (game.Engine, game.Resources, game.NotSaved, game.Audio);
        engine.MakeCurrent();
        Log.WriteEarlyLines(); // the settings' lines, from before this thread had an engine
        Log.Write(shown);
        // Told once, for a while at the start: what was found damaged and set aside.
        var notices = new List<string>(game.Notices);
        if (settingsStore.Notice != null) notices.Add(settingsStore.Notice);
        double noticesUntil = notices.Count > 0 ? NoticeSeconds : 0;
        DisplayLoss.SaveOnLoss(() =>
        {
            Log.Write("The display was lost: the game saves and quits");
            if (!engine.IsPaused) engine.SetPaused(true);
            (engine.Preferences as IDisposable)?.Dispose();
            resources.Dispose();
        });
        var shell = new Shell(engine, settings, () => { window.Apply(); settings.ApplyTo(engine.Audio.Mix); settingsStore.Save(settings); }, fonts,
            showTitle: _o.Scene == null && !_o.Autoplay && !_tape.Replaying, autoplay: _o.Autoplay);
        Larkmoor.Content.MenuCues.Attach(shell.Menu, engine);
        var zoomSaver = new Debounce(1f, () => settingsStore.Save(settings));
        bool prestepped = game.FirstFrameStepped;
        int target = engine.Clock.TargetFrameRate;
        bool measuring = _o.Frames != null;
        // The player's frame cap, else the game's own rate; a measuring run goes as fast as it can.
        int Cap(int t) => settings.FrameCap != 60 || t <= 0 ? settings.FrameCap : t;
        Raylib.SetTargetFPS(measuring ? 0 : Cap(target));
        window.CapChanged = () => { if (!measuring) Raylib.SetTargetFPS(Cap(target)); };

        long frames = 0;
        int warmup = _o.Frames is { } n ? Math.Min(10, n / 4) : 0;
        var sw = new Stopwatch();
        if (warmup == 0) sw.Start();
        bool paused = false, first = true;
        long playFrames = 0; double playSeconds = 0; // frames drawn in the foreground, for the log
        bool screenshotDone = false, screenshotFailed = false;

        while (true)
        {
            if (Raylib.WindowShouldClose() || Program.QuitRequested || shell.QuitToDesktop) break;

            bool away = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !Raylib.IsWindowFocused();
            // A replay pauses where the recorded run paused, not with this window's focus.
            if (_tape.Replaying) away = false;
            if (away != paused)
            {
                paused = away;
                Log.Write(paused ? "The window went to the background: the game pauses" : "The window is back: the game resumes");
                engine.SetPaused(paused);
                if (!measuring) Raylib.SetTargetFPS(paused ? 15 : Cap(target));
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            {
                window.ToggleFullscreen();
                settingsStore.Save(settings);
            }
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // The game sees the screen in UI units (a 720 high screen, scaled to the window and the player's UI size).
            ui.UserScale = settings.UiScale / 100f;
            float uiScale = UiRenderer.ScaleFor(h, ui.UserScale);
            if (!paused && !_tape.Replaying) shell.Update(uiScale);
            // A menu holds the game's sounds (the menu's own play on) and lowers the music; a
            // window in the background holds the music too.
            engine.Audio.Mix.Ducked = shell.IsOpen;
            engine.Audio.Mix.EffectsHeld = shell.IsOpen;
            engine.Audio.Mix.Paused = paused;
            if (!paused && !shell.IsOpen && keys.Handle(settings, engine.Audio.Mix))
            {
                zoomSaver.Touch();
                if (Raylib.IsKeyPressed(KeyboardKey.M)) settingsStore.Save(settings);
            }
            zoomSaver.Update(raw: Raylib.GetFrameTime());
            engine.ScreenWidth = (int)MathF.Round(w / uiScale); engine.ScreenHeight = (int)MathF.Round(h / uiScale);
            // Game time takes the measured step, clamped so a stall does not teleport anything;
            // real time takes the wall clock, also while paused (then no frame runs).
            // Every frame steps some time (a replay takes no frame of no time): a tenth of a millisecond at least.
            float raw = first ? 1f / 60f : MathF.Max(Raylib.GetFrameTime(), 1e-4f);
            float dt = MathF.Min(raw, MaxStep);
            first = false;
            // Capped, the game steps, extracts the frame and draws it: the least delay from key to
            // screen. Unlimited, the game hands the frame it extracted last to GL first, then steps
            // and extracts the next while the driver draws (the picture is one step behind, and
            // the game's own work costs no frame time while the card or GL's threads are busy).
            bool overlap = measuring || settings.FrameCap == 0;
            if (!overlap && !StepGame()) break;
            if (target != engine.Clock.TargetFrameRate && !measuring)
            {
                target = engine.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(Cap(target));
            }

            // Feeds the input polled at the end of the last frame and steps the game once; false
            // when a replayed recording has ended.
            bool StepGame()
            {
                if (_tape.Replaying)
                {
                    // Time steps, pauses and input all come from the recording.
                    if (!_tape.Replay.StepNext(engine, out bool stepped)) return false;
                    if (stepped) dt = engine.Clock.UnscaledDeltaTime;
                }
                else if (paused || shell.IsOpen) engine.AdvanceRealTime(raw);
                else if (prestepped) { } // the worker stepped the first frame while the window opened
                else
                {
                    InputFeeder.Feed(engine.Input, h, uiScale, settings.Keys);
                    long ts = Stopwatch.GetTimestamp();
                    engine.Step(dt, raw);
                    TStep += Stopwatch.GetTimestamp() - ts;
                    if (engine.Vibrations.Count > 0 && !_o.NoShake && settings.CameraShake)
                        foreach (var ms in engine.Vibrations) _shake = MathF.Max(_shake, ms < 0 ? 0.09f : Math.Clamp(ms / 400f, 0.03f, 0.15f));
                }
                prestepped = false;
                return true;
            }

            // Reads what is drawn from the game as it is now: the camera (with the shake's nudge),
            // the render list and the UI's layout.
            void ExtractScene()
            {
                long te = Stopwatch.GetTimestamp();
                var nudge = Vector3.Zero;
                if (_shake > 0.001f)
                {
                    nudge = new Vector3((float)_shakeRng.NextDouble() - 0.5f, (float)_shakeRng.NextDouble() - 0.5f, (float)_shakeRng.NextDouble() - 0.5f) * 2f * _shake;
                    _shake *= MathF.Exp(-dt * 18f);
                }
                else _shake = 0;
                // The quality tier: light per pixel on a graphics card, per vertex on software GL (auto), or as set.
                scene.HighQuality = settings.Quality == RenderQuality.High || (settings.Quality == RenderQuality.Auto && card);
                scene.Extract(engine, nudge, paused || shell.IsOpen ? 0f : dt);
                ui.Extract(engine, scene.Camera, w, h);
                TExtract += Stopwatch.GetTimestamp() - te;
            }
            if (!overlap || !scene.HasFrame) ExtractScene();

            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            // The last measured frame may be captured for the bare renderer (bench/bare).
            if (_o.CaptureFrame != null && _o.Frames is { } ct && frames + 1 >= ct) draws.BeginCapture();
            draws.Clear(View.ToColor(SceneRenderer.Sky));
            scene.Draw();
            Rlgl.DrawRenderBatchActive(); long t1 = Stopwatch.GetTimestamp();
            ui.Draw();
            Rlgl.DrawRenderBatchActive(); long t2 = Stopwatch.GetTimestamp();
            if (draws.Capturing && !draws.SaveCapture(_o.CaptureFrame, w, h, icons.Atlas.Width, icons.Atlas.Height, fonts.Path)) screenshotFailed = true;
            T3d += t1 - t0; TUi += t2 - t1;
            shell.Draw(w, h, uiScale);
            keys.DrawToast(fonts, w, h, uiScale);
            if (paused) DrawPausedOverlay(fonts, w, h, uiScale);
            int noticeLine = 0;
            if (notSaved != null) DrawNotice(fonts, notSaved, w, uiScale, noticeLine++);
            if (noticesUntil > 0)
            {
                foreach (var notice in notices) DrawNotice(fonts, notice, w, uiScale, noticeLine++);
                noticesUntil -= Raylib.GetFrameTime();
            }

            // F12 keeps a picture of the screen as it is, menus and all, in the data folder.
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                var shot = ScreenshotPath(_dataDir);
                if (SaveScreenshot(shot)) keys.Note("Screenshot saved");
            }

            frames++;
            if (!paused) { playFrames++; playSeconds += Raylib.GetFrameTime(); }
            bool last = _o.Frames is { } total && frames >= total;
            if (last && _o.Screenshot != null)
            {
                screenshotFailed = !SaveScreenshot(_o.Screenshot);
                screenshotDone = true;
            }
            bool ended = false;
            if (overlap)
            {
                // The frame's draws go to the driver first, so it draws while the game steps. The
                // first frame was stepped while the window opened: what it drew is still current.
                Rlgl.DrawRenderBatchActive();
                GlFlush.Submit();
                bool fresh = !prestepped;
                ended = !StepGame();
                if (fresh) ExtractScene();
            }
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            TSwap += Stopwatch.GetTimestamp() - t3;
            if (frames == 1) { LogFirstFrame(); Larkmoor.Content.SoundBank.PrewarmMusic(engine.Audio.SampleRate); }
            if (frames == warmup) { sw.Restart(); TStep = TExtract = T3d = TUi = TSwap = 0; }
            if (last || ended) break;
        }
        sw.Stop();
        if (playSeconds > 0.5)
            Log.Write("Frame rate in the foreground: " + (playFrames / playSeconds).ToString("0.0", CultureInfo.InvariantCulture) +
                      " fps over " + playSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");

        // Quitting counts as going to the background: the game saves on pause.
        if (!engine.IsPaused) engine.SetPaused(true);
        int tapeCode = _tape.End(engine);
        window.Remember();
        settingsStore.Save(settings);
        game.CountsFile.Save(engine.FindFirst<LevelStats>()?.Snapshot());
        if (_o.Screenshot != null && !screenshotDone)
        {
            Raylib.BeginDrawing(); Raylib.ClearBackground(View.ToColor(SceneRenderer.Sky));
            scene.Extract(engine, Vector3.Zero, 0);
            scene.Draw(); ui.Draw(engine, scene.Camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            screenshotFailed = !SaveScreenshot(_o.Screenshot);
            Raylib.EndDrawing();
        }
        string figures = null;
        if (_o.Frames != null)
        {
            long timed = Math.Max(frames - warmup, 1);
            double fps = frames > warmup && sw.Elapsed.TotalSeconds > 0 ? (frames - warmup) / sw.Elapsed.TotalSeconds : 0;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / timed;
            figures = $"draws={scene.DrawCalls} instances={scene.Instances} triangles={scene.Triangles} culled={scene.Culled} ui-pieces={ui.Pieces} " +
                      $"step={Ms(TStep).ToString("0.00", CultureInfo.InvariantCulture)}ms extract={Ms(TExtract).ToString("0.00", CultureInfo.InvariantCulture)}ms 3d={Ms(T3d).ToString("0.00", CultureInfo.InvariantCulture)}ms ui={Ms(TUi).ToString("0.00", CultureInfo.InvariantCulture)}ms " +
                      $"present={Ms(TSwap).ToString("0.00", CultureInfo.InvariantCulture)}ms\n" +
                      $"fps={fps.ToString("0.0", CultureInfo.InvariantCulture)}";
        }

        scene.Dispose();
        icons.Dispose();
        fonts.Dispose();
        engine.Audio.Backend = new SilentAudioBackend();
        audio.Dispose();
        engine.Dispose();
        resources.Dispose();
        Raylib.CloseWindow();
        // Last, after whatever the game logs while shutting down.
        if (figures != null) Console.WriteLine(figures);
        return screenshotFailed ? 2 : tapeCode;
    }

    /// <summary>What the worker hands over when the game's side of the start is done.</summary>
    private sealed record GameStart(Engine Engine, IDisposable Resources, string NotSaved, List<string> Notices, RaylibAudio Audio,
        SmallJsonFile<LevelCounts> CountsFile, bool FirstFrameStepped);

    /// <summary>
    /// The game's side of the start, off the drawing thread: the engine and its store, the sound
    /// device, the first scene and (unless a recording is replayed) its first frame, stepped as the
    /// frame loop would step it on a screen of the size the window opens at. The settings come from
    /// the drawing thread (the window needs them first). Nothing here touches the window.
    /// </summary>
    private GameStart StartGame(Task<(GameSettings Settings, int Width, int Height)> settingsRead)
    {
        var engine = Program.CreateEngine(_o, _dataDir, _noFolder, out var resources, out var notSaved, out var notices);
        // The summary's counts of the level in play, kept from the last run.
        var countsFile = new SmallJsonFile<LevelCounts>(_dataDir, "level-counts.json", "The level's counts");
        LevelStats.For(engine).Restore(countsFile.Load());
        var (settings, width, height) = settingsRead.GetAwaiter().GetResult();
        engine.Settings = settings;
        // The player's volumes are set before the mixer exists: it starts at them instead of
        // gliding down from full volume under the level's first sounds.
        settings.ApplyTo(engine.Audio.Mix);
        var audio = new RaylibAudio(engine.Audio.Mix);
        if (audio.Ready)
        {
            engine.Audio.SampleRate = audio.SampleRate; // clips are made at the device's rate
            engine.Audio.Backend = new MixerBackend(audio.Mixer);
            Log.Write($"Sound: {audio.SampleRate} Hz");
        }
        else Log.Write("No sound device is ready: the game runs silent.");
        // Cues and loops are made off the drawing thread: a level never waits for its music. The
        // other levels' loops are made once the first frame is up.
        engine.Audio.LongClipsInBackground = true;
        Larkmoor.Content.SoundBank.Prewarm(engine.Audio.SampleRate);
        _tape.Begin(engine, _o, _scene);
        engine.Scenes.LoadNow(_scene);
        bool step = !_tape.Replaying;
        if (step)
        {
            float uiScale = UiRenderer.ScaleFor(height, settings.UiScale / 100f);
            engine.ScreenWidth = (int)MathF.Round(width / uiScale); engine.ScreenHeight = (int)MathF.Round(height / uiScale);
            engine.Step(1f / 60f, 1f / 60f);
        }
        return new GameStart(engine, resources, notSaved, notices, audio, countsFile, step);
    }

    private static void DrawPausedOverlay(Fonts fonts, int w, int h, float scale)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(20, 24, 32, 90));
        var f = fonts.Get(40 * scale, out float size);
        const string text = "Paused";
        var d = Raylib.MeasureTextEx(f, text, size, 0);
        // High on the screen, clear of the player in the middle, with how to go on.
        Raylib.DrawTextEx(f, text, new Vector2((w - d.X) / 2, h * 0.18f), size, 0, Color.White);
        var f2 = fonts.Get(22 * scale, out float size2);
        const string how = "Click the window to resume";
        var d2 = Raylib.MeasureTextEx(f2, how, size2, 0);
        Raylib.DrawTextEx(f2, how, new Vector2((w - d2.X) / 2, h * 0.18f + d.Y + 6 * scale), size2, 0, new Color(225, 230, 240, 255));
    }

    /// <summary>How long the notices of what was set aside at start stay on screen, in seconds.</summary>
    private const double NoticeSeconds = 15;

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
    private static void LogFirstFrame() => Log.Write("First frame drawn " + SinceStart() + " ms after start");

    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    private static string SinceStart() =>
        (DateTime.Now - Started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The window shows the game's sky and its name at once, while the renderers and the first
    /// scene are still being made: no black or empty window meanwhile. Returns the line to log
    /// once the game's log is up.
    /// </summary>
    private static string ShowLoading(Fonts fonts)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var ink = new Color(60, 72, 88, 255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(View.ToColor(SceneRenderer.Sky));
        void Centred(string text, float pixels, float y)
        {
            var font = fonts.Get(pixels, out float size);
            var extent = Raylib.MeasureTextEx(font, text, size, 0);
            Raylib.DrawTextEx(font, text, new System.Numerics.Vector2((w - extent.X) / 2, y), size, 0, ink);
        }
        Centred("Larkmoor", Math.Max(24, h / 10), h / 2f - h / 10f);
        Centred("Loading...", Math.Max(12, h / 36), h / 2f + h / 40f);
        Raylib.EndDrawing();
        return "Window shown " + SinceStart() + " ms after start";
    }

    /// <summary>A new file for an F12 picture: the data folder's "screenshots", else the working folder.</summary>
    private static string ScreenshotPath(string dataDir)
    {
        var dir = dataDir != null ? Path.Combine(dataDir, "screenshots") : Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"larkmoor-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"larkmoor-{stamp}-{i.ToString(CultureInfo.InvariantCulture)}.png");
        return path;
    }

    /// <summary>Saves the frame as a PNG; false (with a message on the error stream) when it could not.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // what is still batched (text, 2D shapes) must be on screen first
            var img = Raylib.LoadImageFromScreen();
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
