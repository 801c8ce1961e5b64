using System.Diagnostics;
using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    /// <summary>
    /// Ten minutes of autopilot play per level (after a minute's warm-up): the collections the
    /// play caused (a player notices a gen0 collection as a hitch), its bytes and time per frame.
    /// The autopilot goes on to the next level when it finishes one, as a player would.
    /// </summary>
    private static void RegisterPlay()
    {
        foreach (var scene in LevelsManager.LevelScenes)
            Add("play-10min-" + scene.Replace("Game ", "").Replace(' ', '-').ToLowerInvariant(), () => PlayTenMinutes(scene));
    }

    private static void PlayTenMinutes(string scene)
    {
        const int Warmup = 60 * 60, Frames = 10 * 60 * 60;
        using var host = new HeadlessHost(seed: 1, recordSounds: false);
        AutoplaySettings.Enabled = true;
        host.Load(scene);
        host.Step(Warmup);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var took = new long[Frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            took[i] = Stopwatch.GetTimestamp() - t0;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(took);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        // The slowest frames are the level changes (a scene built anew); the 99.9th percentile is play.
        Console.WriteLine($"scenario=play-10min {scene} us_per_frame={total * 1000.0 / Frames:0.0} p999_us={Us(took[Frames * 999 / 1000]):0} max_us={Us(took[^1]):0} "
            + $"bytes_per_frame={bytes / (double)Frames:0} gen0={GC.CollectionCount(0) - g0} gen1={GC.CollectionCount(1) - g1} gen2={GC.CollectionCount(2) - g2} end=\"{host.Engine.Scenes.ActiveSceneName}\"");
    }
}
