using System.Diagnostics;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// Benchmarks: each scenario prints one line
/// "scenario=NAME us_per_frame=X bytes_per_frame=Y" (or its own figures for non-frame scenarios).
/// Usage: dotnet run -c Release --project bench [-- [--cold] NAME ...]
/// (or "-- balance ..." for the balance report of the levels, see <see cref="BalanceReport"/>;
/// "-- screen-check ..." for the screen check of the levels, see <see cref="ScreenCheckRun"/>;
/// "-- sound-files FOLDER" writes the music and the cue sheet as WAV files).
/// Every chosen scenario first runs once unreported, all of them before any is measured, and then
/// the runtime is left until its compiler falls quiet: so each measured run sees the steady-state
/// code of a game that has been playing for a while (the tiered JIT's optimised, profiled code),
/// and the order of the scenarios does not change a figure. --cold skips the warm-up.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "balance") return BalanceReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "screen-check") return ScreenCheckRun.Run(args[1..]);
        Catalog.RegisterAll();
        if (args.Length > 0 && args[0] == "fuzz") return LongRuns.Fuzz(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return LongRuns.Soak(args[1..]);
        if (args.Length > 0 && args[0] == "fuzz-files") return FileFuzzBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "disk-faults") return DiskFaults.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-kills") return WindowKills.Run(args[1..]);
        if (args.Length > 1 && args[0] == "sound-files") return Scenarios.WriteSoundFiles(args[1]);
        bool cold = args.Contains("--cold");
        var names = args.Where(a => a != "--cold").ToList();
        var all = Scenarios.All();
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
