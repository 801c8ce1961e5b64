using System.Diagnostics;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// Benchmarks: each scenario prints one line
/// "scenario=NAME us_per_frame=X bytes_per_frame=Y" (or its own figures for non-frame scenarios).
/// Usage: dotnet run -c Release --project bench [-- NAME ...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Catalog.RegisterAll();
        var all = Scenarios.All();
        var chosen = args.Length == 0 ? all : all.Where(s => args.Contains(s.Name)).ToList();
        foreach (var s in chosen) s.Run();
        return 0;
    }
}

/// <summary>A benchmark scenario.</summary>
public sealed record Scenario(string Name, Action Run);

/// <summary>Measures frames of a headless host after a warm-up.</summary>
public static class FrameBench
{
    public static void Measure(string name, HeadlessHost host, int warmupFrames, int frames, Action<int> beforeFrame = null)
    {
        for (int i = 0; i < warmupFrames; i++) { beforeFrame?.Invoke(i); host.Step(); }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { beforeFrame?.Invoke(warmupFrames + i); host.Step(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"scenario={name} us_per_frame={us:0.0} bytes_per_frame={bytes / (double)frames:0}");
    }
}
