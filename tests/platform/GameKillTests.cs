using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// Kills a game that the autopilot plays on a real store (tests/StoreWriter in its "game" mode),
/// at random moments and many times over, purchases in flight included, and checks after each
/// kill what the next start finds: never more money plus purchases than the game had, exactly
/// the last commit (or the one that was being made), and at most the last few seconds lost.
/// </summary>
public class GameKillTests : IDisposable
{
    private const int Lanes = 3;
    private const int KillsPerLane = 24;
    private readonly StoreFixture _f = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public GameKillTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;
    public void Dispose() => _f.Dispose();

    private sealed class Lane
    {
        public string Dir;
        public Random Rnd;
        public int Seed;
        // What the last run committed, and what it was committing when it was killed.
        public long? Saved, Saving;
        public long Expected = InitialMoneyOfLevel1; // the worth a start must find when nothing was committed
        public int Kills, KillsWhilePaying, KillsInCommit, LevelsFinished, Commits;
        public double MaxSecondsLost;
    }

    [Fact, Trait("Category", "Slow")]
    public async Task A_game_killed_at_random_moments_restarts_with_its_last_commit_and_never_with_more()
    {
        string child = WriterPath();
        var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane
        {
            Dir = Directory.CreateDirectory(Path.Combine(_f.Dir, "lane" + i)).FullName,
            Rnd = new Random(20261224 + i),
            Seed = 40 + i,
        }).ToList();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(lanes.Select(l => Task.Run(() => RunLane(child, l))));

        foreach (var l in lanes)
        {
            Assert.True(l.Commits > KillsPerLane, $"only {l.Commits} commits");
            Assert.True(l.MaxSecondsLost <= ProgressSaveManager.AutosaveInterval + 1, $"{l.MaxSecondsLost:0.0} s of play lost at one kill");
        }
        Assert.True(lanes.Sum(l => l.KillsWhilePaying) > 0, "no kill landed while an area was being paid");
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{lanes.Sum(l => l.Kills)} kills in {clock.Elapsed.TotalSeconds:0} s: {lanes.Sum(l => l.KillsWhilePaying)} while an area was being paid, " +
            $"{lanes.Sum(l => l.KillsInCommit)} during a commit, {lanes.Sum(l => l.LevelsFinished)} levels finished, " +
            $"at most {lanes.Max(l => l.MaxSecondsLost):0.0} s of play lost");
        _out.WriteLine(line);
        Console.WriteLine(line);
    }

    private static void RunLane(string child, Lane lane)
    {
        for (int kill = 0; kill <= KillsPerLane; kill++)
        {
            bool last = kill == KillsPerLane; // the last start only reads what the last kill left
            var (lines, stderr) = RunAndKill(child, lane, last);
            Assert.True(stderr.Length == 0, $"kill {kill}: the game failed: {stderr}");
            Assert.True(lines.Count > 0 && lines[0].StartsWith("open "), $"kill {kill}: no open line: {string.Join("\n", lines.Take(5))}");
            long found = long.Parse(lines[0][5..], CultureInfo.InvariantCulture);

            // The start finds the last commit, or the one being made when the kill came.
            if (lane.Saved == null && lane.Saving == null) Assert.Equal(lane.Expected, found);
            else Assert.True(found == lane.Saved || found == lane.Saving,
                $"kill {kill}: the store holds {found}; last commit {lane.Saved}, the one in flight {lane.Saving}");
            if (last) return;
            Assert.DoesNotContain(lines, l => l.StartsWith("log: ") && (l.Contains("damaged") || l.Contains("Exception") || l.Contains("could not save")));

            lane.Saved = lane.Saving = null;
            lane.Expected = found;
            double savedAt = double.NaN, lastTime = 0;
            bool paying = false, inCommit = false, next = false;
            foreach (var l in lines.Skip(1))
            {
                var p = l.Split(' ');
                switch (p[0])
                {
                    case "saving":
                        long stored = long.Parse(p[1], CultureInfo.InvariantCulture), real = long.Parse(p[2], CultureInfo.InvariantCulture);
                        // Money and purchases are committed together: never more than the game has.
                        Assert.True(stored <= real, $"kill {kill}: committing worth {stored} while the game has {real}\n" + string.Join("\n", lines.Where(x => x.StartsWith("dbg") || x.StartsWith("open"))));
                        lane.Saving = stored;
                        inCommit = true;
                        lastTime = double.Parse(p[3], CultureInfo.InvariantCulture);
                        break;
                    case "saved":
                        if (lane.Saving is { } s) { lane.Saved = s; lane.Commits++; savedAt = lastTime; }
                        lane.Saving = null;
                        inCommit = false;
                        break;
                    case "t":
                        lastTime = double.Parse(p[1], CultureInfo.InvariantCulture);
                        paying = p[2] == "1";
                        break;
                    case "next":
                        next = true;
                        break;
                }
            }
            lane.Kills++;
            if (paying) lane.KillsWhilePaying++;
            if (inCommit) lane.KillsInCommit++;
            if (next)
            {
                // The level was finished: the store was erased but for the level to resume.
                lane.LevelsFinished++;
                lane.Saved = lane.Saving = null;
                lane.Expected = InitialMoneyOfLevel1;
            }
            else if (!double.IsNaN(savedAt)) lane.MaxSecondsLost = Math.Max(lane.MaxSecondsLost, lastTime - savedAt);
        }
    }

    /// <summary>What a store holding only the level to resume is worth: the first level's starting money.</summary>
    private static readonly int InitialMoneyOfLevel1 = Larkmoor.Content.Level1Build.InitialMoney;

    private static (List<string> lines, string stderr) RunAndKill(string child, Lane lane, bool onlyOpen)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, "game", lane.Dir, lane.Seed.ToString(CultureInfo.InvariantCulture), "Game Level 1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        using var playing = new ManualResetEventSlim();
        var readOut = Task.Run(() =>
        {
            for (string l; (l = p.StandardOutput.ReadLine()) != null;)
            {
                lock (lines) lines.Add(l);
                if (onlyOpen && l.StartsWith("open ")) playing.Set();
                if (l.StartsWith("t ")) playing.Set();
            }
        });
        var readErr = p.StandardError.ReadToEndAsync();
        if (!playing.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail("the game did not get going: " + readErr.Result);
        }
        // Anywhere in the first seconds of play: in frames, commits and purchases alike.
        if (!onlyOpen) Thread.Sleep(lane.Rnd.Next(20, 1500));
        p.Kill();
        p.WaitForExit();
        readOut.Wait();
        lock (lines) return (lines.ToList(), readErr.Result);
    }

    private static string WriterPath()
    {
        string path = typeof(GameKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(m => m.Key == "StoreWriterPath")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not record where StoreWriter was built");
        return path;
    }

    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
