using System.Diagnostics;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// Benchmarks: each scenario prints one line
/// "scenario=NAME us_per_frame=X bytes_per_frame=Y" (or its own figures for non-frame scenarios).
/// The verbs and options are in <see cref="Program.Usage"/> (--help).
/// Every chosen scenario first runs once unreported, all of them before any is measured, and then
/// the runtime is left until its compiler falls quiet: so each measured run sees the steady-state
/// code of a game that has been playing for a while (the tiered JIT's optimised, profiled code),
/// and the order of the scenarios does not change a figure. --cold skips the warm-up.
/// </summary>
public static class Program
{
    public const string Usage =
@"Larkmoor's benchmarks and long checks.

Usage: dotnet run -c Release --project bench -- [NAME...] [--cold]
       dotnet run -c Release --project bench -- VERB [options]

  (nothing)          run every benchmark scenario; each prints a line scenario=NAME ...
  NAME...            run only the named scenarios
    --cold           measure without the warm-up
  --list             list the scenarios' names
  balance            the autopilot plays each level headless from an empty store and
                     the report goes to DIR/balance.md, with the wallet charts
    --seeds N        seeds per level (default 10)
    --level N        only level N (1 to 3; may be given again for another)
    --minutes M      time limit per run (default 20)
    --out DIR        the report's folder (default balance)
    --trace          print each run's purchases
  screen-check       the desktop program plays each level with the autopilot and checks
                     every frame's screen (needs a display, or xvfb-run)
    --seeds N        seeds per level (default 3)
    --level N        only level N (1 to 3)
    --frames F       frames per run (default 36000)
    --size WxH       the window's size (default 1280x720)
    --jobs J         runs side by side (default 3)
  sound-files DIR     write the music and the cue sheet as WAV files into DIR
  fuzz-files         zzuf mutates a replay, a store and a settings file; each read as the program reads it
    --count N        mutations per file (default 10000)
  disk-faults        strace fails the program's writes and syncs while it buys; the restart is checked
    --runs N         runs (default 500)
  window-kills       window runs killed while the autopilot buys; each killed run played back and checked
    --kills N        kills (default 100)
    --lanes L        windows side by side (default 4)
    --min S          the earliest kill, seconds after a start (default 30)
    --max S          the latest kill (default 120)
  fuzz               random input over the three levels and the sandbox
    --frames N       frames in all (default 1000000)
    --seed S         the first level's seed (default 1)
  soak               the autopilot for hours of simulated play per level
    --hours H        simulated hours per level (default 8)
    --seed S         the seed (default 1)
    --scene NAME     the level to soak (may be given again; default the three levels)
  --help             show this text

A mistake on the command line ends the program with exit code 2 and says what was wrong.";

    public static int Main(string[] args)
    {
        try { return Run(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the verbs and options.");
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        if (args.Length > 0 && args[0] == "balance") return BalanceReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "screen-check") return ScreenCheckRun.Run(args[1..]);
        Catalog.RegisterAll();
        if (args.Length > 0 && args[0] == "fuzz") return LongRuns.Fuzz(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return LongRuns.Soak(args[1..]);
        if (args.Length > 0 && args[0] == "fuzz-files") return FileFuzzBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "disk-faults") return DiskFaults.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-kills") return WindowKills.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sound-files")
        {
            if (args.Length != 2 || args[1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("sound-files needs one folder to write the WAV files into.");
            return Scenarios.WriteSoundFiles(args[1]);
        }
        var all = Scenarios.All();
        if (args.Length == 1 && args[0] == "--list") { foreach (var s in all) Console.WriteLine(s.Name); return 0; }
        bool cold = args.Contains("--cold");
        var names = args.Where(a => a != "--cold").ToList();
        foreach (var n in names)
        {
            if (n.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option \"{n}\".");
            if (!all.Any(s => s.Name == n))
                throw new UsageException($"\"{n}\" is neither a verb (balance, screen-check, sound-files, fuzz, soak, fuzz-files, disk-faults, window-kills) nor a scenario (--list shows them).");
        }
        var chosen = names.Count == 0 ? all : all.Where(s => names.Contains(s.Name)).ToList();
        if (!cold)
        {
            foreach (var s in chosen) WarmUp(s);
            Settle();
        }
        foreach (var s in chosen) s.Run();
        return 0;
    }

    private static void WarmUp(Scenario s)
    {
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { s.Run(); }
        finally { Console.SetOut(output); }
    }

    /// <summary>Waits until the background compiler has made no new method for a while (at most 10 s).</summary>
    private static void Settle()
    {
        var sw = Stopwatch.StartNew();
        long last = System.Runtime.JitInfo.GetCompiledMethodCount();
        int quiet = 0;
        while (quiet < 3 && sw.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(150);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == last ? quiet + 1 : 0;
            last = now;
        }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    }
}

/// <summary>A benchmark scenario.</summary>
public sealed record Scenario(string Name, Action Run);

/// <summary>Measures frames of a headless host after a warm-up.</summary>
public static class FrameBench
{
    /// <summary>LARKMOOR_BENCH_SCALE=N measures N times as many frames (for sampling a profile of the steady state).</summary>
    public static int Scale => int.TryParse(Environment.GetEnvironmentVariable("LARKMOOR_BENCH_SCALE"), out var n) && n > 1 ? n : 1;

    public static void Measure(string name, HeadlessHost host, int warmupFrames, int frames, Action<int> beforeFrame = null)
    {
        frames *= Scale;
        for (int i = 0; i < warmupFrames; i++) { beforeFrame?.Invoke(i); host.Step(); }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        // The stopwatch is made before counting starts: only the frames' own bytes are counted.
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) { beforeFrame?.Invoke(warmupFrames + i); host.Step(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"scenario={name} us_per_frame={us:0.0} bytes_per_frame={bytes / (double)frames:0} bytes={bytes}");
    }
}
