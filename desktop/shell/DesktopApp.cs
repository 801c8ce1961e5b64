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
    private readonly Options _o;
    private readonly string _scene;
    private readonly string _dataDir;
    private readonly RunTape _tape;
    private readonly bool _noFolder;

    private readonly DisplayProbe _probe;

    public DesktopApp(Options o, string scene, string dataDir, bool noFolder, RunTape tape, DisplayProbe probe) { _o = o; _scene = scene; _dataDir = dataDir; _noFolder = noFolder; _tape = tape; _probe = probe; }

    public int Run()
    {
        var iconPainting = Icons.PaintAtlasAsync(); // while the engine starts and the window opens
        var fontFinding = Task.Run(Fonts.FindSystemFont);
        ConsoleLog.TakeOverNativeOutput();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's side of the start (engine, store, sound device, first scene and its first
        // frame) runs on a worker while this thread reads the settings, opens the window and
        // makes the renderers.
        var settingsRead = new TaskCompletionSource<(GameSettings, int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own: the pool's first threads are busy painting icons and finding the font.
        var starting = Task.Factory.StartNew(() => StartGame(settingsRead.Task), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var settingsStore = new SettingsStore(_dataDir);
        bool firstStart = settingsStore.FilePath == null || !File.Exists(settingsStore.FilePath);
        var settings = settingsStore.Load();
        // The cues take a fifth of a second to make and the first level waits for them: they are
        // begun now, at the rate the sound device had last time (the usual rate at a first start).
        Larkmoor.Content.SoundBank.Prewarm(settings.SoundRate > 0 ? settings.SoundRate : AudioSystem.DefaultSampleRate);
        var screen = _probe.Screen;
        var window = new WindowSettings(settings, _o.Size, screen);
        // A first start's UI size follows the screen's dots per inch (the player may change it).
        if (firstStart && screen != null) settings.UiScale = WindowFit.FirstUiScale(window.Height, screen.Dpi);
        settingsRead.SetResult((settings, window.Width, window.Height));
        if (_probe.OpenGl is { } offered)
        {
            // raylib would end the process in the window's making: say what is missing instead.
            Console.Error.WriteLine($"Larkmoor needs {GlCheck.Needs} to draw its window, and {offered}.");
            Console.Error.WriteLine(GlCheck.WhatToDo());
            StopStartedGame(starting);
            return 2;
        }
        // Smooth edges (4x multisampling) on a graphics card; LARKMOOR_MSAA=0/1 overrides the guess.
        var msaaSetting = Environment.GetEnvironmentVariable("LARKMOOR_MSAA");
        bool card = _probe.GraphicsCard;
        bool msaa = msaaSetting == "1" || (msaaSetting != "0" && card);
        // Always run: minimised, raylib would otherwise wait for the window's next event, and the
        // game would neither pause (nor its music) nor hear a quit request until it was restored.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (settings.VSync && _o.Frames == null ? ConfigFlags.VSyncHint : 0));
        WindowIdentity.BeforeWindow();
        Raylib.InitWindow(window.Width, window.Height, WindowIdentity.Title);
        // The window has a connection of its own now.
        DisplayCheck.ReleaseDisplay();
        ScreenInfo.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Larkmoor could not open its window.");
            Console.Error.WriteLine(DisplayCheck.HowToRun);
            StopStartedGame(starting);
            return 2;
        }
        DisplayLoss.NoteWindowErrors();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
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
        if (screen != null) Log.Write($"Screen: {screen}; the window opened at {window.Width}x{window.Height}, UI scale {settings.UiScale} %");
        var notices = new List<string>(game.Notices);
        if (settingsStore.Notice != null) notices.Add(settingsStore.Notice);
        DisplayLoss.SaveOnLoss(line =>
        {
            Log.Write(line);
            if (!engine.IsPaused) engine.SetPaused(true);
            (engine.Preferences as IDisposable)?.Dispose();
            resources.Dispose();
        });
        var shell = new Shell(engine, settings, () => { window.Apply(); settings.ApplyTo(engine.Audio.Mix); settingsStore.Save(settings); }, fonts,
            showTitle: _o.Scene == null && !_o.Autoplay && !_tape.Replaying, autoplay: _o.Autoplay, hadSave: game.HadSave);
        Larkmoor.Content.MenuCues.Attach(shell.Menu, engine);
        var frame = new WindowFrame(new WindowParts(_o, _tape, _dataDir, engine, settings, settingsStore, window, shell, keys,
            scene, ui, draws, fonts, icons, notSaved, notices, card));
        var loop = new FrameLoop(frame, game.FirstFrameStepped);
        // The taskbar's icon is painted once the first picture is up (before it, every core is
        // busy with the start) and set in the first frame after it is ready.
        Task<byte[][]> windowIcons = null;
        bool iconSet = false;
        while (loop.RunFrame(frame.Overlapped))
        {
            windowIcons ??= Icons.PaintWindowIconsAsync();
            if (!iconSet && windowIcons.IsCompleted) { Icons.SetWindowIcon(windowIcons); iconSet = true; }
        }
        string figures = frame.Finish();
        if (audio.Ready)
            Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Audio underruns: {audio.Mixer.Underruns} in {audio.Mixer.RenderedSamples / (double)audio.SampleRate:0} s; " +
                $"the limiter worked on {100.0 * audio.Mixer.LimitedSamples / Math.Max(1, audio.Mixer.RenderedSamples):0.00} % of it; " +
                $"the sound feeder waited at most {audio.LongestFeederGap.TotalMilliseconds:0} ms between looks, the runtime's collections " +
                $"({GC.CollectionCount(0)}, {GC.CollectionCount(2)} of them full) paused managed code {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all"));
        if (audio.Ready) Log.Write("Sound feeder passes later than half a block: " + audio.StallReport());
        // A window destroyed from outside leaves GL nothing to draw into or free: a GL call then
        // may abort the process, so none is made (the process is ending; the system frees it all).
        bool gl = !DisplayLoss.WindowGone;
        if (gl) frame.Dispose();

        // Quitting counts as going to the background: the game saves on pause.
        if (!engine.IsPaused) engine.SetPaused(true);
        int tapeCode = _tape.End(engine);
        window.Remember();
        settingsStore.Save(settings);
        game.CountsFile.Save(engine.FindFirst<LevelStats>()?.Snapshot());
        bool screenshotFailed = frame.ScreenshotFailed;
        if (gl && _o.Screenshot != null && !frame.ScreenshotDone)
        {
            Raylib.BeginDrawing(); Raylib.ClearBackground(View.ToColor(SceneRenderer.Sky));
            scene.Extract(engine, Vector3.Zero, 0);
            scene.Draw(); ui.Draw(engine, scene.Camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            screenshotFailed = !Screenshots.Save(_o.Screenshot);
            Raylib.EndDrawing();
        }

        engine.Audio.Backend = new SilentAudioBackend();
        audio.Dispose();
        engine.Dispose();
        resources.Dispose();
        if (gl)
        {
            scene.Dispose();
            icons.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        // Last, after whatever the game logs while shutting down.
        if (figures != null) Console.WriteLine(figures);
        return screenshotFailed ? 2 : tapeCode;
    }

    /// <summary>Ends the game's side of a start whose window cannot open.</summary>
    private static void StopStartedGame(Task<GameStart> starting)
    {
        try
        {
            var failed = starting.GetAwaiter().GetResult();
            failed.Audio.Dispose(); failed.Engine.Dispose(); failed.Resources.Dispose();
        }
        catch (Exception e) { Console.Error.WriteLine($"larkmoor: the game could not start either: {e.Message}"); }
    }

    /// <summary>What the worker hands over when the game's side of the start is done.</summary>
    private sealed record GameStart(Engine Engine, IDisposable Resources, string NotSaved, List<string> Notices, RaylibAudio Audio,
        SmallJsonFile<LevelCounts> CountsFile, bool FirstFrameStepped, bool HadSave);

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
        var countsFile = new SmallJsonFile<LevelCounts>(_dataDir, "level-counts.json", "The level's counts", DesktopJson.Default.LevelCounts);
        LevelStats.For(engine).Restore(countsFile.Load());
        var (settings, width, height) = settingsRead.GetAwaiter().GetResult();
        engine.Settings = settings;
        // The player's volumes are set before the mixer exists: it starts at them instead of
        // gliding down from full volume under the level's first sounds.
        settings.ApplyTo(engine.Audio.Mix);
        // The sound device's watch logs from its own thread: the engine is made current there
        // (each thread has its own current engine) so its lines reach the game's log.
        var audio = new RaylibAudio(engine.Audio.Mix, line => { engine.MakeCurrent(); Log.Write(line); });
        if (audio.Ready)
        {
            engine.Audio.SampleRate = audio.SampleRate; // clips are made at the device's rate
            engine.Audio.Backend = new MixerBackend(audio.Mixer);
            Log.Write($"Sound: {audio.SampleRate} Hz");
        }
        else Log.Write("No sound device is ready: the game runs silent.");
        settings.SoundRate = engine.Audio.SampleRate;
        // Cues and loops are made off the drawing thread: a level never waits for its music. The
        // other levels' loops are made once the first frame is up.
        engine.Audio.LongClipsInBackground = true;
        Larkmoor.Content.SoundBank.Prewarm(engine.Audio.SampleRate, _scene);
        _tape.Begin(engine, _o, _scene);
        // Whether there is progress to go back to is read before the game can write any.
        bool hadSave = ProgressSaveManager.HasSavedProgress(engine.Preferences);
        engine.Scenes.LoadNow(_scene);
        bool step = !_tape.Replaying;
        if (step)
        {
            float uiScale = UiRenderer.ScaleFor(Math.Min(width, height), settings.UiScale / 100f);
            engine.ScreenWidth = (int)MathF.Round(width / uiScale); engine.ScreenHeight = (int)MathF.Round(height / uiScale);
            engine.Step(1f / 60f, 1f / 60f);
        }
        return new GameStart(engine, resources, notSaved, notices, audio, countsFile, step, hadSave);
    }

    /// <summary>
    /// The window shows the game's sky and its name at once, while the renderers and the first
    /// scene are still being made: no black or empty window meanwhile. Returns the line to log
    /// once the game's log is up.
    /// </summary>
    private static string ShowLoading(Fonts fonts)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(View.ToColor(SceneRenderer.Sky));
        LoadingCard.Draw(fonts, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 1f);
        Raylib.EndDrawing();
        return "Window shown " + StartTime.SinceStart() + " ms after start";
    }
}
