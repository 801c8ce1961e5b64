using System.Globalization;
using Larkmoor.Content;

namespace Larkmoor.Bench;

/// <summary>
/// The long checks, run by hand (see the README):
///   fuzz [--frames N] [--seed S]   N frames (default 1,000,000) of random input, shared out over
///                                  every level and the sandbox, autopilot on and off
///   soak [--hours H] [--seed S] [--scene NAME]...   H simulated hours (default 8) of autopilot per level
/// Exit code 1 when a check fails; the failure prints the replay that shows it.
/// </summary>
public static class LongRuns
{
    private static readonly string[] FuzzScenes = [.. LevelsManager.LevelScenes, Catalog.SandboxScene];

    private static string ReplayFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "larkmoor-replays")).FullName;

    public static int Fuzz(string[] args)
    {
        var a = new VerbArgs("fuzz", args, new[] { "--frames", "--seed" });
        long frames = a.Whole("--frames", 1_000_000, 1, 1_000_000_000_000);
        int seed = (int)a.Whole("--seed", 1, 0, int.MaxValue - FuzzScenes.Length);
        long each = Math.Max(1, frames / FuzzScenes.Length);
        bool ok = true;
        long total = 0;
        for (int i = 0; i < FuzzScenes.Length; i++)
        {
            string file = Path.Combine(ReplayFolder(), $"fuzz-{seed + i}-{FuzzScenes[i].Replace(' ', '-')}.replay");
            var (passed, r, control) = FuzzRun.RunJudged(FuzzScenes[i], seed + i, each, file, finishMinutes: 60);
            Console.WriteLine(FuzzRun.Describe(r));
            if (control != null) Console.WriteLine("  the same seed without fuzzing: " + FuzzRun.Describe(control));
            ok &= passed;
            total += each;
        }
        Console.WriteLine($"fuzzed frames={total} result={(ok ? "ok" : "FAILED")}");
        return ok ? 0 : 1;
    }

    public static int Soak(string[] args)
    {
        var a = new VerbArgs("soak", args, new[] { "--hours", "--seed", "--scene" });
        double hours = a.Number("--hours", 8, 0.001, 10_000);
        int seed = (int)a.Whole("--seed", 1, int.MinValue, int.MaxValue);
        var scenes = a.All("--scene").ToList();
        foreach (var s in scenes)
            if (!SceneRegistry.Has(s)) throw new UsageException($"soak: no scene named \"{s}\" (the levels are {string.Join(", ", LevelsManager.LevelScenes.Select(n => $"\"{n}\""))}).");
        if (scenes.Count == 0) scenes.AddRange(LevelsManager.LevelScenes);
        bool ok = true;
        foreach (var scene in scenes)
        {
            string file = Path.Combine(ReplayFolder(), $"soak-{seed}-{scene.Replace(' ', '-')}.replay");
            var r = SoakRun.Run(scene, seed, hours, file, line => Console.WriteLine(line));
            Console.WriteLine(SoakRun.Summary(r));
            ok &= r.Failure == null;
        }
        return ok ? 0 : 1;
    }
}
