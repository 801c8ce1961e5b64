using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Larkmoor.Content;

namespace Larkmoor.Desktop;

public static class Program
{
    public const string FallbackScene = "Render Test";
    private static volatile bool _quitRequested;
    private static readonly List<PosixSignalRegistration> Signals = new();

    /// <summary>Set by Ctrl+C or SIGTERM: the frame loop pauses the game and quits at the end of its frame.</summary>
    public static bool QuitRequested => _quitRequested;

    public static int Main(string[] args)
    {
        RaylibAudio.AskForDeviceBuffer();
        var o = Options.Parse(args, out var error);
        if (o == null) return Fail(error);
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        ConsoleLog.Verbose = o.Verbose;
        if (o.WriteIcons != null)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            try { Icons.WriteAppIcons(o.WriteIcons); return 0; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"--write-icons {o.WriteIcons}: {e.Message}"); }
        }
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless.");
        foreach (var (option, path) in new[] { ("--record", o.Record), ("--screenshot", o.Screenshot), ("--capture-frame", o.CaptureFrame) })
            if (path != null && OutputFile.Problem(path) is { } problem)
                return Fail($"{option} {path} cannot be written ({problem}).");
        if (!o.Headless) MallocArenas.Limit();
        // The display is asked at once: its slow part (whether it gives the game's OpenGL) runs on
        // a thread of its own while the rest is read. What it found is told below, in its turn.
        string noWindow = null;
        bool canOpen = o.Headless || DisplayCheck.CanOpenWindow(out noWindow);
        var probe = !o.Headless && canOpen ? DisplayProbe.Start() : null;
        if (!RunTape.TryOpen(o, out var tape, out var tapeError)) return Fail(tapeError);

        Catalog.RegisterAll();
        string scene = o.Scene ?? Catalog.FirstScene;
        if (o.Scene == null && !SceneRegistry.Has(scene) && SceneRegistry.Has(FallbackScene)) scene = FallbackScene;
        if (!SceneRegistry.Has(scene))
        {
            var names = string.Join(", ", SceneRegistry.Names.OrderBy(n => n, StringComparer.Ordinal).Select(n => $"\"{n}\""));
            return Fail($"No scene named \"{scene}\". Scenes: {names}.");
        }
        if (!canOpen)
        {
            Console.Error.WriteLine($"Larkmoor cannot open a window ({noWindow}).");
            Console.Error.WriteLine(DisplayCheck.HowToRun);
            return 2;
        }

        // The window uses the player's data folder; a headless run only uses one given with
        // --data-dir, so test and benchmark runs never touch a player's progress.
        string dir = null;
        bool noFolder = false; // a data folder was wanted but none could be made: the run keeps nothing
        if (o.DataDir != null || (!o.Headless && !tape.Replaying))
        {
            dir = DataFolder.Resolve(o.DataDir);
            if (dir == null && o.DataDir != null)
                return Fail($"--data-dir {o.DataDir} cannot be used as a folder (it is a file or cannot be created).");
            noFolder = dir == null;
        }
        DataFolderLock folderLock = null;
        string lockProblem = null;
        var locking = dir == null ? DataFolderLock.Outcome.NotWritable : DataFolderLock.TryAcquire(dir, out folderLock, out lockProblem);
        if (locking == DataFolderLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"larkmoor: another Larkmoor is already using the data folder {dir}.");
            Console.Error.WriteLine("Close it first, or give this one another folder with --data-dir.");
            return 2;
        }
        if (locking == DataFolderLock.Outcome.Blocked) return Fail($"the data folder cannot be locked: {lockProblem}.");

        HookQuitSignals();
        try { return o.Headless ? RunHeadless(o, scene, dir, noFolder, tape) : new DesktopApp(o, scene, dir, noFolder, tape, probe).Run(); }
        finally { folderLock?.Dispose(); tape.Dispose(); }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"larkmoor: {message}");
        Console.Error.WriteLine("Run with --help to see the options.");
        return 2;
    }

    private static void HookQuitSignals()
    {
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { Signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; _quitRequested = true; })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>
    /// The game engine as both hosts set it up: seed, log to the console (and a log file in the
    /// data folder <paramref name="dir"/>, null for none), the preference store and the analytics
    /// outbox. <paramref name="notSavedNotice"/> is the line to show on screen when progress cannot
    /// be written (a data folder that cannot be made, or written; null otherwise), and
    /// <paramref name="notices"/> what to tell the player once (stored progress moved aside or
    /// partly unreadable). <paramref name="noFolder"/>: a data folder was wanted but none could be made.
    /// </summary>
    internal static Engine CreateEngine(Options o, string dir, bool noFolder, out IDisposable resources, out string notSavedNotice, out List<string> notices)
    {
        int seed = o.Seed ?? (Environment.TickCount & int.MaxValue);
        o.Seed = seed; // known to a recording
        var engine = new Engine(seed);
        AutoplaySettings.Enabled = o.Autoplay;
        // The log file has every line, the console all but the detail; nothing here reads them back.
        engine.LogCapture.Enabled = false;
        engine.AddLogSink(ConsoleLog.Write);
        var owned = new Resources();
        notSavedNotice = null;
        notices = new List<string>();
        if (dir != null)
        {
            var log = LogFile.Open(dir);
            if (log != null)
            {
                // Each line of the file carries the game time as well as the clock time.
                engine.AddLogSink(line => log.Write($"[{Log.GameTimeStamp(engine.Clock.GameTimeD)}] {line}"));
                ConsoleLog.NativeLinesTo(log.Write);
                owned.Add(log);
            }
        }
        // What was said before there was a log (the data folder, the lock) goes in first.
        Log.WriteEarlyLines();
        if (dir != null)
        {
            var store = SqlitePreferenceStore.OpenIn(dir);
            // A save never holds up a frame, even while another program has the file locked.
            store.CommitInBackground();
            engine.Preferences = store;
            if (!store.IsPersistent)
            {
                notSavedNotice = "Progress will not be saved: " + (store.NotSavedBecause ?? "the data folder cannot be used");
                Log.Write(notSavedNotice);
            }
            if (store.Notice != null) notices.Add(store.Notice);
        }
        else
        {
            engine.Preferences = new MemoryPreferenceStore();
            if (noFolder)
            {
                notSavedNotice = "Progress will not be saved: no data folder can be made (see the log)";
                Log.Write(notSavedNotice);
            }
        }
        var analytics = new AttributionAnalyticsClient(dir);
        engine.Analytics = analytics;
        owned.Add(analytics);
        if (dir != null) Log.Write($"Data folder: {dir}");
        resources = owned;
        return engine;
    }

    private sealed class Resources : IDisposable
    {
        private readonly List<IDisposable> _items = new();
        public void Add(IDisposable d) => _items.Add(d);
        public void Dispose() { for (int i = _items.Count - 1; i >= 0; i--) _items[i].Dispose(); _items.Clear(); }
    }

    private static int RunHeadless(Options o, string scene, string dir, bool noFolder, RunTape tape)
    {
        var engine = CreateEngine(o, dir, noFolder, out var resources, out _, out _);
        tape.Begin(engine, o, scene);
        engine.Scenes.LoadNow(scene);
        var sw = Stopwatch.StartNew();
        long frames = 0;
        while (!_quitRequested && (o.Frames == null || frames < o.Frames))
        {
            if (tape.Replaying)
            {
                if (!tape.Replay.StepNext(engine, out bool stepped)) break;
                if (stepped) frames++;
                continue;
            }
            engine.Step(HeadlessHost.FrameTime);
            frames++;
        }
        sw.Stop();
        if (!engine.IsPaused) engine.SetPaused(true);
        int code = tape.End(engine);
        engine.Dispose();
        resources.Dispose();
        Console.WriteLine($"fps={(frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9)).ToString("0.0", CultureInfo.InvariantCulture)}");
        return code;
    }
}
