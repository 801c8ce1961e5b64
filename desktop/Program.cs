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
        var o = Options.Parse(args, out var error);
        if (o == null) return Fail(error);
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless.");

        Catalog.RegisterAll();
        string scene = o.Scene ?? Catalog.FirstScene;
        if (o.Scene == null && !SceneRegistry.Has(scene) && SceneRegistry.Has(FallbackScene)) scene = FallbackScene;
        if (!SceneRegistry.Has(scene))
        {
            var names = string.Join(", ", SceneRegistry.Names.OrderBy(n => n, StringComparer.Ordinal).Select(n => $"\"{n}\""));
            return Fail($"No scene named \"{scene}\". Scenes: {names}.");
        }
        AutoplaySettings.Enabled = o.Autoplay;

        if (!o.Headless && !DisplayCheck.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"Larkmoor cannot open a window ({reason}).");
            Console.Error.WriteLine(DisplayCheck.HowToRun);
            return 2;
        }

        HookQuitSignals();
        return o.Headless ? RunHeadless(o, scene) : new DesktopApp(o, scene).Run();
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
    /// data folder), the preference store and the analytics outbox. The window uses the player's
    /// data folder; a headless run only uses one given with --data-dir, so test and benchmark runs
    /// never touch a player's progress.
    /// </summary>
    internal static Engine CreateEngine(Options o, bool useDefaultDataFolder, out IDisposable resources)
    {
        int seed = o.Seed ?? (Environment.TickCount & int.MaxValue);
        var engine = new Engine(seed);
        engine.AddLogSink(Console.WriteLine);
        string dir = o.DataDir != null || useDefaultDataFolder ? DataFolder.Resolve(o.DataDir) : null;
        var owned = new Resources();
        if (dir != null)
        {
            var log = LogFile.Open(dir);
            if (log != null)
            {
                // Each line of the file carries the game time as well as the clock time.
                engine.AddLogSink(line => log.Write($"[{Log.GameTimeStamp(engine.Clock.GameTimeD)}] {line}"));
                owned.Add(log);
            }
            engine.Preferences = SqlitePreferenceStore.OpenIn(dir);
        }
        else engine.Preferences = new MemoryPreferenceStore();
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

    private static int RunHeadless(Options o, string scene)
    {
        var engine = CreateEngine(o, useDefaultDataFolder: false, out var resources);
        engine.Scenes.LoadNow(scene);
        var sw = Stopwatch.StartNew();
        long frames = 0;
        while (!_quitRequested && (o.Frames == null || frames < o.Frames))
        {
            engine.Step(HeadlessHost.FrameTime);
            frames++;
        }
        sw.Stop();
        engine.SetPaused(true);
        engine.Dispose();
        resources.Dispose();
        Console.WriteLine($"fps={(frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9)).ToString("0.0", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
