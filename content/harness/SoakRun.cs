using System.Diagnostics;
using System.Globalization;

namespace Larkmoor.Content;

/// <summary>
/// Lets the autopilot play one level headless for hours of simulated time: whenever it finishes
/// the level, the level starts again from its authored state. The money books are checked at
/// every frame; every <see cref="SampleEvery"/> simulated minutes the live objects and the memory
/// (managed heap after a full collection, and the process's resident set) are sampled, so that
/// growth shows. A level that stops moving (no money earned or spent for <see cref="StuckAfter"/>
/// simulated minutes) fails the run. Recorded like a fuzz run: a failure names its replay.
/// </summary>
public sealed class SoakRun
{
    public const double SampleEvery = 10; // simulated minutes
    /// <summary>Simulated minutes without a coin earned or spent after which the level counts as stuck.</summary>
    public const double StuckAfter = 20;

    public sealed record Sample(double Hours, int Objects, int Components, double ManagedMb, double ResidentMb);

    public sealed record Result(string Scene, double Hours, long Frames, int LevelsFinished, string Failure, string ReplayPath, List<Sample> Samples, TimeSpan Took)
    {
        /// <summary>The first sample after warming up (the level's first minutes) and the last.</summary>
        public Sample Start => Samples.Count > 1 ? Samples[1] : Samples.FirstOrDefault();
        public Sample End => Samples.LastOrDefault();
    }

    public static Result Run(string scene, int seed, double hours, string replayPath, Action<string> progress = null)
    {
        Catalog.RegisterAll();
        var took = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: seed);
        AutoplaySettings.Enabled = true;
        var books = new MoneyBooks();
        var samples = new List<Sample>();
        long frames = (long)(hours * 3600 * 60), sampleFrames = (long)(SampleEvery * 3600), stuckFrames = (long)(StuckAfter * 3600);
        string failure = null;
        int finished = 0;
        long f = 0;
        // The wallet moves whenever the level does: money collected or spent.
        MoneyController wallet = null;
        int lastAmount = 0;
        long movedAt = 0;
        using (var rec = RunRecorder.Attach(host.Engine, replayPath, scene, seed, AutoplaySettings.Enabled))
        {
            try
            {
                host.Load(scene);
                samples.Add(Measure(host.Engine, 0));
                for (; f < frames && failure == null; f++)
                {
                    host.Step();
                    failure = books.Check(host.Engine);
                    if (failure != null) failure = $"frame {host.Engine.Clock.FrameCount}: {failure}";
                    var w = host.Engine.FindFirst<MoneyController>();
                    if (w != wallet || (w != null && w.Amount != lastAmount)) { wallet = w; lastAmount = w?.Amount ?? 0; movedAt = f; }
                    else if (failure == null && f - movedAt >= stuckFrames)
                        failure = $"frame {host.Engine.Clock.FrameCount}: the level is stuck: no money earned or spent for {StuckAfter} simulated minutes " +
                                  $"(wallet {lastAmount}, autopilot: {host.Engine.FindFirst<Autopilot>()?.Activity})";
                    if (host.Engine.Scenes.ActiveSceneName != scene)
                    {
                        finished++;
                        host.Engine.Preferences.DeleteAll();
                        rec.Action("reload", scene.Replace(' ', '_'));
                        FuzzRun.ReloadScene(host.Engine, scene);
                    }
                    if ((f + 1) % sampleFrames == 0)
                    {
                        // What the headless host itself keeps (every log line, analytics event and
                        // vibration, and every sound played) is let go first: the samples measure the game.
                        host.Logs.Clear();
                        (host.Engine.Analytics as MemoryAnalytics)?.Tracked.Clear();
                        host.AllVibrations.Clear();
                        host.Audio.Events.Clear();
                        host.Audio.Sounds.Clear();
                        var s = Measure(host.Engine, (f + 1) / 216000.0);
                        samples.Add(s);
                        progress?.Invoke(Describe(scene, s, finished));
                    }
                }
            }
            catch (Exception ex)
            {
                failure = $"frame {host.Engine.Clock.FrameCount}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
            }
            rec.Finish(RunDigest.Of(host.Engine));
        }
        if (failure == null) File.Delete(replayPath);
        return new Result(scene, f / 216000.0, f, finished, failure, failure != null ? replayPath : null, samples, took.Elapsed);
    }

    private static Sample Measure(Engine e, double hours)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        return new Sample(hours, e.Objects.Count, e.AllComponents.Count, GC.GetTotalMemory(false) / 1048576.0, p.WorkingSet64 / 1048576.0);
    }

    private static string Describe(string scene, Sample s, int finished) => string.Create(CultureInfo.InvariantCulture,
        $"{scene} {s.Hours:0.00} h: {s.Objects} objects, {s.Components} components, managed {s.ManagedMb:0.0} MB, resident {s.ResidentMb:0.0} MB, level finished {finished} times");

    public static string Summary(Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        if (r.Samples.Count == 0) return $"{r.Scene}: no samples";
        var later = r.Samples.Skip(1).ToList();
        string Range(Func<Sample, double> v) => later.Count == 0 ? "-" :
            string.Create(inv, $"{later.Min(v):0.0}..{later.Max(v):0.0}");
        return string.Create(inv,
            $"{r.Scene}: {r.Hours:0.00} simulated hours ({r.Frames} frames, {r.Took.TotalMinutes:0.0} min), level finished {r.LevelsFinished} times, {(r.Failure == null ? "books exact at every frame, never stuck" : "FAILED")}; ") +
            string.Create(inv, $"objects {r.Start.Objects} -> {r.End.Objects} (range {Range(s => s.Objects)}), managed MB {r.Start.ManagedMb:0.0} -> {r.End.ManagedMb:0.0} (range {Range(s => s.ManagedMb)}), resident MB {r.Start.ResidentMb:0.0} -> {r.End.ResidentMb:0.0} (range {Range(s => s.ResidentMb)})") +
            (r.Failure == null ? "" : $"\n  FAILED: {r.Failure}\n  replay: dotnet run --project desktop -- --headless --replay {r.ReplayPath}");
    }
}
