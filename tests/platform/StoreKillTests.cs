using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// Kills a process that writes to a preference store, hundreds of times at random moments, and
/// checks after each kill that the store opens undamaged with exactly the state of one commit.
/// The child is tests/StoreWriter (see its Program.cs for what each commit writes). Four lanes,
/// each with its own store file, run side by side so that the start-up time of the children
/// does not add up.
/// </summary>
// Kills a writer process many times over.
[Trait("Category", "Slow")]
public class StoreKillTests : IDisposable
{
    private const int Lanes = 4;
    private const int KillsPerLane = 55;
    private readonly StoreFixture _f = new();
    // Log lines of any lane (the engine's own capture is not made for several threads).
    private readonly ConcurrentQueue<string> _logs = new();

    public StoreKillTests() => _f.Engine.AddLogSink(_logs.Enqueue);
    public void Dispose() => _f.Dispose();

    private sealed class Lane
    {
        public string Dir;
        public Random Rnd;
        public int Acked;          // the last commit the writer reported as saved
        public int Found;          // the commit found in the store after the last kill
        public int EarlyKills, KillsDuringWrites, CaughtInFlight;
        public string PrefsPath => Path.Combine(Dir, SqlitePreferenceStore.FileName);
    }

    [Fact]
    public async Task A_writer_killed_at_random_moments_leaves_the_store_at_its_last_or_next_commit()
    {
        string writer = WriterPath();
        var clock = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane
        {
            Dir = Directory.CreateDirectory(Path.Combine(_f.Dir, "lane" + i)).FullName,
            Rnd = new Random(20261223 + i),
        }).ToList();

        await Task.WhenAll(lanes.Select(lane => Task.Run(() => RunLane(writer, lane))));

        foreach (var lane in lanes)
        {
            // Each lane must have exercised something: many commits, many kills while writing.
            Assert.True(lane.Acked > KillsPerLane, $"only {lane.Acked} commits in {KillsPerLane} runs");
            Assert.True(lane.KillsDuringWrites > KillsPerLane / 2, $"only {lane.KillsDuringWrites} kills while writing");
        }
        // Seen for the record when the test is run by hand.
        Console.WriteLine($"{Lanes * KillsPerLane} kills ({lanes.Sum(l => l.EarlyKills)} during start-up) in " +
                          $"{clock.Elapsed.TotalSeconds:F1} s, {lanes.Sum(l => l.Acked)} commits, " +
                          $"{lanes.Sum(l => l.CaughtInFlight)} found committed before they were reported");
    }

    private void RunLane(string writer, Lane lane)
    {
        for (int kill = 0; kill < KillsPerLane; kill++)
        {
            var (lines, stderr) = RunAndKill(writer, lane);
            Assert.True(stderr.Length == 0, $"kill {kill}: the writer failed: {stderr}");

            int last = lane.Found; // the writer goes on from the state it finds
            foreach (var line in lines)
            {
                Assert.False(line.StartsWith("log: "), $"kill {kill}: the writer logged {line}");
                if (line.StartsWith("open "))
                {
                    // The writer must find what we found: the store was not touched in between.
                    Assert.Equal(lane.Found, int.Parse(line[5..]));
                    continue;
                }
                int n = int.Parse(line);
                Assert.Equal(last + 1, n);
                last = n;
            }
            lane.Acked = last;

            lane.Found = CheckSnapshot(lane, kill);
            if (lane.Found == lane.Acked + 1) lane.CaughtInFlight++;
        }
    }

    /// <summary>Starts the writer, kills it at a random moment, and returns what it printed.</summary>
    private static (List<string> lines, string stderr) RunAndKill(string writer, Lane lane)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(lane.PrefsPath);
        using var p = Process.Start(psi)!;
        // Most kills come after a random number of acknowledged commits plus a random fraction of
        // a commit's time, so they land anywhere in the write cycle however fast the machine is.
        bool early = lane.Rnd.Next(100) < 15;
        int target = lane.Rnd.Next(0, 30);
        double extraMs = lane.Rnd.NextDouble() * 3;
        var lines = new List<string>();
        using var reached = new ManualResetEventSlim();
        var readOut = Task.Run(() =>
        {
            int commits = -1; // the "open" line comes first
            for (string l; (l = p.StandardOutput.ReadLine()) != null;)
            {
                lock (lines) lines.Add(l);
                if (!l.StartsWith("log: ")) commits++;
                if (commits >= target) reached.Set();
            }
        });
        var readErr = p.StandardError.ReadToEndAsync();

        if (early)
        {
            // Some kills land while the runtime starts or the store opens (or creates its file).
            Thread.Sleep(lane.Rnd.Next(0, 150));
            lane.EarlyKills++;
        }
        else
        {
            if (!reached.Wait(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                p.WaitForExit();
                Assert.Fail("the writer did not get going: " + readErr.Result);
            }
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < extraMs) Thread.SpinWait(20);
            lane.KillsDuringWrites++;
        }
        p.Kill();
        p.WaitForExit();
        readOut.Wait();
        return (lines, readErr.Result);
    }

    /// <summary>
    /// Opens a copy of the files as the killed process left them (the original goes to the next
    /// writer untouched, with whatever log it must recover) and checks it holds one whole commit.
    /// </summary>
    private int CheckSnapshot(Lane lane, int kill)
    {
        string snap = lane.Dir + "-snapshot";
        if (Directory.Exists(snap)) Directory.Delete(snap, true);
        Directory.CreateDirectory(snap);
        foreach (var file in Directory.GetFiles(lane.Dir))
            File.Copy(file, Path.Combine(snap, Path.GetFileName(file)));
        Assert.Empty(Directory.GetFiles(lane.Dir, "*.damaged-*"));

        using var s = new SqlitePreferenceStore(Path.Combine(snap, SqlitePreferenceStore.FileName));
        Assert.True(_logs.IsEmpty, $"kill {kill}: {string.Join("; ", _logs)}");
        Assert.True(s.IsPersistent);
        if (!s.HasKey("a"))
        {
            Assert.Equal(0, lane.Acked);
            Assert.Empty(s.Keys);
            return 0;
        }
        int a = s.GetInt("a");
        Assert.InRange(a, lane.Acked, lane.Acked + 1);
        Assert.Equal(a, s.GetInt("b"));
        Assert.Equal("v" + a, s.GetString("s"));
        Assert.Equal(a / 2f, s.GetFloat("f"));
        var expectedKeys = a % 3 == 0 ? new[] { "a", "b", "f", "junk", "s" } : new[] { "a", "b", "f", "s" };
        Assert.Equal(expectedKeys, s.Keys.OrderBy(k => k, StringComparer.Ordinal));
        if (a % 3 == 0) Assert.Equal(new string((char)('a' + a % 26), a * 7919 % 20000), s.GetString("junk"));
        return a;
    }

    private static string WriterPath()
    {
        string path = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(m => m.Key == "StoreWriterPath")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not record where StoreWriter was built");
        Assert.True(File.Exists(path), $"StoreWriter is not built at {path}");
        return path;
    }

    /// <summary>The dotnet host that runs the tests (set by the SDK), else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
