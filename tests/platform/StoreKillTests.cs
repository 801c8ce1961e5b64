using System.Diagnostics;
using System.Reflection;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// Kills a process that writes to a preference store, hundreds of times at random moments, and
/// checks after each kill that the store opens undamaged with exactly the state of one commit.
/// The child is tests/StoreWriter (see its Program.cs for what each commit writes).
/// </summary>
public class StoreKillTests : IDisposable
{
    private const int Kills = 200;
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_store_at_its_last_or_next_commit()
    {
        string writer = WriterPath();
        var rnd = new Random(20261223);
        int acked = 0;      // the last commit the writer reported as saved
        int found = 0;      // the commit found in the store after the last kill
        int earlyKills = 0, killsDuringWrites = 0, caughtInFlight = 0;
        var clock = Stopwatch.StartNew();

        for (int kill = 0; kill < Kills; kill++)
        {
            var (lines, stderr) = RunAndKill(writer, rnd, ref earlyKills, ref killsDuringWrites);
            Assert.True(stderr.Length == 0, $"kill {kill}: the writer failed: {stderr}");

            int last = found; // the writer goes on from the state it finds
            foreach (var line in lines)
            {
                Assert.False(line.StartsWith("log: "), $"kill {kill}: the writer logged {line}");
                if (line.StartsWith("open "))
                {
                    // The writer must find what we found: the store was not touched in between.
                    Assert.Equal(found, int.Parse(line[5..]));
                    continue;
                }
                int n = int.Parse(line);
                Assert.Equal(last + 1, n);
                last = n;
            }
            acked = last;

            found = CheckSnapshot(kill, acked);
            if (found == acked + 1) caughtInFlight++;
        }

        // The run must have exercised something: many commits, many kills with writes going on.
        Assert.True(acked > Kills, $"only {acked} commits in {Kills} runs");
        Assert.True(killsDuringWrites > Kills / 2, $"only {killsDuringWrites} kills while writing");
        // Seen for the record when the test is run by hand.
        Console.WriteLine($"{Kills} kills ({earlyKills} during start-up) in {clock.Elapsed.TotalSeconds:F1} s, " +
                          $"{acked} commits, {caughtInFlight} found committed before they were reported");
    }

    /// <summary>Starts the writer, kills it at a random moment, and returns what it printed.</summary>
    private (List<string> lines, string stderr) RunAndKill(string writer, Random rnd, ref int early, ref int duringWrites)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(_f.PrefsPath);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        using var opened = new ManualResetEventSlim();
        var readOut = Task.Run(() =>
        {
            for (string l; (l = p.StandardOutput.ReadLine()) != null;)
            {
                lock (lines) lines.Add(l);
                if (l.StartsWith("open ")) opened.Set();
            }
        });
        var readErr = p.StandardError.ReadToEndAsync();

        if (rnd.Next(100) < 15)
        {
            // Some kills land while the runtime starts or the store opens (or creates its file).
            Thread.Sleep(rnd.Next(0, 150));
            early++;
        }
        else
        {
            if (!opened.Wait(TimeSpan.FromSeconds(20)))
            {
                p.Kill();
                p.WaitForExit();
                Assert.Fail("the writer did not open the store: " + readErr.Result);
            }
            Thread.Sleep(rnd.Next(0, 40));
            duringWrites++;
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
    private int CheckSnapshot(int kill, int acked)
    {
        string snap = Path.Combine(_f.Dir, "snapshot");
        if (Directory.Exists(snap)) Directory.Delete(snap, true);
        Directory.CreateDirectory(snap);
        foreach (var file in Directory.GetFiles(_f.Dir))
            File.Copy(file, Path.Combine(snap, Path.GetFileName(file)));
        Assert.Empty(Directory.GetFiles(_f.Dir, "*.damaged-*"));

        _f.Engine.LogCapture.Clear();
        using var s = new SqlitePreferenceStore(Path.Combine(snap, SqlitePreferenceStore.FileName));
        Assert.True(_f.Logs.Count == 0, $"kill {kill}: {string.Join("; ", _f.Logs)}");
        Assert.True(s.IsPersistent);
        if (!s.HasKey("a"))
        {
            Assert.Equal(0, acked);
            Assert.Empty(s.Keys);
            return 0;
        }
        int a = s.GetInt("a");
        Assert.InRange(a, acked, acked + 1);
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
