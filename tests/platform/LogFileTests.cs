/*
 * Tests logging from three sides: a LogFile on disk, an Engine's in-memory capture with its sinks,
 * and the stamp text made from game seconds. The file tests call LogFile directly, while the
 * capture test writes through the static Log and reads what the engine and a sink received. The
 * full-disk test is skipped outside Linux by the attribute at the end.
 */
namespace Larkmoor.Tests.Platform;

public class LogFileTests
{
    [LinuxOnlyFact]
    public void A_log_on_a_full_disk_drops_its_lines_and_never_throws_not_even_when_closed()
    {
        // /dev/full accepts the open and fails every write with "no space left on device".
        var log = LogFile.OpenAt("/dev/full");
        for (int i = 0; i < 50; i++) log.Write(new string('x', 3000) + i);
        Assert.Equal(50, log.LostLines);
        log.Dispose();
        // A late write must neither throw nor count as lost, so the total stays at 50.
        log.Write("after closing");
        Assert.Equal(50, log.LostLines);
    }

    [Fact]
    public void Each_line_is_in_the_file_as_soon_as_it_is_written()
    {
        string path = Path.Combine(Path.GetTempPath(), "larkmoor-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using var log = LogFile.OpenAt(path);
            log.Write("Load money: 30");
            // The log still has the file open for writing, so the reader must share write access
            // or its open can fail.
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Assert.EndsWith(" Load money: 30\n", new StreamReader(read).ReadToEnd());
            Assert.Equal(0, log.LostLines);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_engine_whose_capture_is_off_keeps_no_lines_but_its_sinks_get_every_one()
    {
        var seen = new List<string>();
        using var engine = new Engine();
        engine.AddLogSink(seen.Add);
        engine.LogCapture.Enabled = false;
        for (int i = 0; i < 1000; i++) Log.Write("Player enter " + i);
        Assert.Empty(engine.LogCapture.Lines);
        Assert.Equal(1000, seen.Count);
        engine.LogCapture.Enabled = true;
        Log.Write("Save money: 5");
        // Lines written while capture was off are not filled in afterwards.
        Assert.Equal(new[] { "Save money: 5" }, engine.LogCapture.Lines);
    }

    /// <summary>
    /// Seconds are cut, not rounded (59.99 gives 59), minutes run on past the hour (7540 = 125 * 60
    /// + 40), and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00")]
    [InlineData(59.99, "00:59")]
    [InlineData(61.5, "01:01")]
    [InlineData(7540.0, "125:40")]
    [InlineData(-3.0, "00:00")]
    public void The_game_time_stamp_is_minutes_and_seconds(double seconds, string expected)
        => Assert.Equal(expected, Log.GameTimeStamp(seconds));
}

/// <summary>A fact that needs Linux device files.</summary>
public sealed class LinuxOnlyFactAttribute : FactAttribute
{
    public LinuxOnlyFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only."; }
}
