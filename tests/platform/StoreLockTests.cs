using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// Another program (the sqlite3 tool) holds the store's write lock while the game plays: saves
/// must not hold up the frames, nothing may be lost once the lock goes, and a quit during the
/// lock must give up after a few seconds instead of waiting for it.
/// </summary>
[Trait("Category", "Slow")]
public class StoreLockTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    internal static string Sqlite3 =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "sqlite3")).FirstOrDefault(File.Exists);

    /// <summary>The sqlite3 tool with an open BEGIN IMMEDIATE on the store; disposing commits and ends it.</summary>
    private sealed class OutsideLock : IDisposable
    {
        private readonly Process _p;
        public OutsideLock(string path)
        {
            var psi = new ProcessStartInfo(Sqlite3) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(path);
            _p = Process.Start(psi)!;
            _p.StandardInput.WriteLine("BEGIN IMMEDIATE;");
            _p.StandardInput.WriteLine("SELECT 'held';");
            _p.StandardInput.Flush();
            var line = _p.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(10)), "the sqlite3 tool did not take the lock");
            Assert.Equal("held", line.Result);
        }
        public void Dispose()
        {
            _p.StandardInput.WriteLine("COMMIT;");
            _p.StandardInput.Close();
            if (!_p.WaitForExit(5000)) _p.Kill();
            _p.Dispose();
        }
    }

    private int CommittedMoney()
    {
        using var c = new SqliteConnection($"Data Source={_f.PrefsPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'Money';";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    [Sqlite3Fact]
    public void Ten_seconds_of_an_outside_write_lock_hold_up_no_save_and_lose_nothing()
    {
        using var s = new SqlitePreferenceStore(_f.PrefsPath);
        s.CommitInBackground();
        s.SetInt("Money", 1);
        s.Save();
        Assert.True(s.WaitForCommits(TimeSpan.FromSeconds(5)));

        double longest = 0;
        int frame = 0;
        using (new OutsideLock(_f.PrefsPath))
        {
            // Frames at 60 per second for 10 s; the game saves a few times a second here (it
            // autosaves every few seconds), each time with new values.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                frame++;
                s.SetInt("Money", 100 + frame);
                s.SetString("BuildArea" + (frame % 7), "{\"money\":" + frame + ",\"isBought\":false}");
                if (frame % 20 == 0)
                {
                    var t = Stopwatch.GetTimestamp();
                    s.Save();
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                Thread.Sleep(16);
            }
            // The lock was real: nothing of the last 10 s reached the file, and the log says why.
            Assert.Equal(1, CommittedMoney());
        }
        s.Save();
        Assert.True(longest < 50, $"a save took {longest:0.0} ms while the file was locked");
        Assert.True(s.WaitForCommits(TimeSpan.FromSeconds(5)), "the saves were not committed once the lock was gone");
        Assert.Contains(_f.Logs, l => l.Contains("could not save") && l.Contains("locked"));
        Assert.Contains(_f.Logs, l => l.Contains("saves to") && l.EndsWith("again"));
        s.Dispose();

        using var back = new SqlitePreferenceStore(_f.PrefsPath);
        Assert.Equal(100 + frame, back.GetInt("Money"));
        for (int k = 0; k < 7; k++) Assert.True(back.HasKey("BuildArea" + k));
        Assert.Equal("{\"money\":" + frame + ",\"isBought\":false}", back.GetString("BuildArea" + (frame % 7)));
    }

    [Sqlite3Fact]
    public void A_quit_during_an_outside_lock_gives_up_within_seconds_with_a_log_line()
    {
        var s = new SqlitePreferenceStore(_f.PrefsPath);
        s.CommitInBackground();
        s.SetInt("Money", 5);
        s.Save();
        Assert.True(s.WaitForCommits(TimeSpan.FromSeconds(5)));
        using (new OutsideLock(_f.PrefsPath))
        {
            s.SetInt("Money", 6);
            var clock = Stopwatch.StartNew();
            s.Dispose();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"the quit waited {clock.Elapsed.TotalSeconds:0.0} s for the lock");
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1), "the quit did not try to save at all");
        }
        Assert.Contains(_f.Logs, l => l.Contains("gave up") && l.Contains("not saved"));
        // The file is whole and holds the last commit before the lock.
        using var back = new SqlitePreferenceStore(_f.PrefsPath);
        Assert.True(back.IsPersistent);
        Assert.Equal(5, back.GetInt("Money"));
    }
}

/// <summary>A fact that needs the sqlite3 tool on PATH to hold the store's lock from another process.</summary>
public sealed class Sqlite3FactAttribute : FactAttribute
{
    public Sqlite3FactAttribute() { if (StoreLockTests.Sqlite3 == null) Skip = "Needs the sqlite3 tool."; }
}
