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

    /// <summary>The game engine as both hosts set it up: seed, log to the console, stores.</summary>
    internal static Engine CreateEngine(Options o)
    {
        int seed = o.Seed ?? (Environment.TickCount & int.MaxValue);
        var engine = new Engine(seed);
        engine.AddLogSink(Console.WriteLine);
        engine.Preferences = OpenPreferences(o);
        engine.Analytics = new MemoryAnalytics();
        return engine;
    }

    private static IPreferenceStore OpenPreferences(Options o)
    {
        // The on-disk store arrives with the persistence layer; until then progress lives in memory.
        if (o.DataDir != null) Console.WriteLine($"Saved progress is kept in memory for now; --data-dir {o.DataDir} is not used yet.");
        return new MemoryPreferenceStore();
    }

    private static int RunHeadless(Options o, string scene)
    {
        using var engine = CreateEngine(o);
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
        if (o.Frames != null || frames > 0)
            Console.WriteLine($"fps={(frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9)).ToString("0.0", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
