namespace Larkmoor.Tests.Desktop;

/// <summary>A folder of the test's own for replay files, and the program's run without a display.</summary>
public abstract class ReplayRunTests : IDisposable
{
    protected readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "larkmoor-replay-" + Guid.NewGuid().ToString("N"))).FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    protected static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = null };

    private protected static string State(DesktopProgram.Result r) =>
        r.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state: ")) ?? "";
}

/// <summary>--record and --replay of the program: a run replays to the same wallet, purchases and positions.</summary>
public class RecordReplayTests : ReplayRunTests
{
    [Theory, Trait("Category", "Slow")]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void A_recorded_headless_run_of_a_level_replays_to_the_same_state(string scene)
    {
        string file = Path.Combine(_dir, "run.replay");
        // Stored progress goes into the recording too: the replay starts from it, not from a fresh level.
        string data = Path.Combine(_dir, "data");
        var first = DesktopProgram.RunGame(new[] { "--headless", "--scene", scene, "--autoplay", "--frames", "2400", "--seed", "21", "--data-dir", data }, NoDisplay);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);

        var rec = DesktopProgram.RunGame(new[] { "--headless", "--scene", scene, "--autoplay", "--frames", "2400", "--seed", "22", "--data-dir", data, "--record", file }, NoDisplay);
        Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
        Assert.Matches(@"Load money: \d+", rec.Stdout);
        string recorded = State(rec);
        Assert.Contains("money=", recorded);
        Assert.Contains("player=(", recorded);

        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Contains("the same state as recorded", play.Stdout);
        Assert.Equal(recorded, State(play));
    }

    // Long enough for the player to walk into corners where two solids touch it at once: the
    // mover must push out of them in an order of its own, not in the order the physics library
    // reports them (which differs from one process to the next), or the run ends elsewhere.
    [Fact, Trait("Category", "Slow")]
    public void A_long_autopilot_run_replays_to_its_recorded_state_in_another_process()
    {
        string file = Path.Combine(_dir, "long.replay");
        var rec = DesktopProgram.RunGame(new[] { "--headless", "--scene", "Game Level 3", "--autoplay", "--frames", "16500", "--seed", "9", "--record", file }, NoDisplay);
        Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Equal(State(rec), State(play));
    }

    [Fact]
    public void A_replay_that_ends_elsewhere_says_so_and_exits_with_1()
    {
        string file = Path.Combine(_dir, "run.replay");
        var rec = DesktopProgram.RunGame(new[] { "--headless", "--scene", "Game Level 1", "--autoplay", "--frames", "1200", "--seed", "3", "--record", file }, NoDisplay);
        Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
        // Another seed: the same input leads somewhere else once visitors have come in (the first ten seconds are only purchases).
        var lines = File.ReadAllLines(file);
        lines[Array.FindIndex(lines, l => l.StartsWith("seed "))] = "seed 4";
        File.WriteAllLines(file, lines);
        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay);
        Assert.Equal(1, play.ExitCode);
        Assert.Contains("another state than recorded", play.Stderr);
    }

    [WindowFact, Trait("Category", "Slow")]
    public void A_run_recorded_in_the_window_replays_to_the_same_state_headless_and_in_the_window()
    {
        string file = Path.Combine(_dir, "window.replay");
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var rec = DesktopProgram.RunGame(new[] { "--scene", "Game Level 1", "--autoplay", "--frames", "400", "--seed", "8", "--record", file, "--data-dir", Path.Combine(_dir, "w") }, env);
        Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
        string recorded = State(rec);
        Assert.Contains("money=", recorded);

        var headless = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay);
        Assert.True(headless.ExitCode == 0, headless.Stdout + headless.Stderr);
        Assert.Equal(recorded, State(headless));

        // Capped, each frame steps then draws; with --frames (as uncapped) it draws the frame before
        // while it steps, and the replay still ends where the recording did.
        foreach (var frames in new[] { null, "100000" })
        {
            var args = frames == null ? new[] { "--replay", file } : new[] { "--replay", file, "--frames", frames };
            var window = DesktopProgram.RunGame(args, env);
            Assert.True(window.ExitCode == 0, window.Stdout + window.Stderr);
            Assert.Equal(recorded, State(window));
        }
    }
}

/// <summary>A replay file is outside input: what is not one, or is damaged, is refused with its line, never thrown.</summary>
public class ReplayFileTests : ReplayRunTests
{
    [Theory]
    [InlineData("not a replay\n", "is not a Larkmoor replay")]
    [InlineData("larkmoor-replay 1\nseed 1\nscene \"Game Level 1\"\nstart\nf 1 2 3\n", "line 5")]
    public void A_file_that_is_not_a_replay_is_explained_and_exits_with_2(string content, string message)
    {
        string file = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(file, content);
        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay);
        Assert.Equal(2, play.ExitCode);
        Assert.Contains(message, play.Stderr);
        Assert.DoesNotContain("   at ", play.Stderr);
    }

    private const string GoodFrame = "f 3c888889 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 -";

    /// <summary>A short replay file as the recorder writes it, with one of its lines replaced (or, with an empty pattern, as it is).</summary>
    private static string ReplayWith(string line, string replacement)
    {
        var lines = new List<string> { "larkmoor-replay 1", "seed 5", "scene \"Game Level 1\"", "autoplay 0", "pref int \"Money\" 40", "start",
            GoodFrame, "= 299", "x autopilot 1", "p 1", "end 300 \"state\"" };
        if (line != "") lines[lines.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal))] = replacement;
        return string.Join("\n", lines) + "\n";
    }

    // Each would once spin for good, play two billion frames or end in a stack trace.
    [Theory]
    [InlineData("f ", "f 7fc00000 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 -", "line 7: a frame time of NaN")]
    [InlineData("f ", "f 4e6e6b28 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 -", "line 7: a frame time of 1E+09")]
    [InlineData("f ", "f 7f800000 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 -", "line 7: a frame time of Infinity")]
    [InlineData("f ", "f 00000000 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 -", "line 7: a frame time of 0")]
    [InlineData("f ", "f 3c888889 3c888889 0 720 0 00000000 00000000 0 00000000 00000000 -", "line 7: the screen width is 0")]
    [InlineData("f ", "f 3c888889 3c888889 1280 720 0 7fc00000 00000000 0 00000000 00000000 -", "line 7: a pointer position of NaN")]
    [InlineData("f ", "f 3c888889 3c888889 1280 720 0 00000000 00000000 0 00000000 00000000 99999", "line 7: a key is 99999")]
    [InlineData("= ", "= 0", "line 8: a repeat count is 0")]
    [InlineData("= ", "= -5", "line 8: a repeat count is -5")]
    [InlineData("= ", "= 2147483647", "line 8: a repeat of 2147483647 frames, more than the 300")]
    [InlineData("x ", "x launch-missiles 1", "line 9: the replay needs the host action \"launch-missiles\"")]
    [InlineData("p ", "p 2", "line 10: a pause is 0 or 1")]
    [InlineData("p ", "r 7ff0000000000000", "line 10: real time of Infinity")]
    [InlineData("pref ", "pref int \"Money\"", "line 5: the pref \"Money\" has no value")]
    [InlineData("pref ", "pref int 7 7", "line 5: a pref's key is a JSON string")]
    [InlineData("end ", "end", "line 11: an end line is")]
    [InlineData("end ", "p 0", "ends without its end line")]
    public void A_damaged_replay_file_is_refused_with_its_line_and_exits_with_2(string line, string replacement, string message)
    {
        string file = Path.Combine(_dir, "damaged.replay");
        File.WriteAllText(file, ReplayWith(line, replacement));
        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay, timeoutSeconds: 60);
        Assert.False(play.TimedOut, "the replay did not end");
        Assert.True(play.ExitCode == 2, $"exit {play.ExitCode}\n{play.Stdout}\n{play.Stderr}");
        Assert.Contains(message, play.Stderr);
        Assert.DoesNotContain("   at ", play.Stdout + play.Stderr);
    }

    [Fact]
    public void A_replay_of_an_endless_device_is_refused_and_one_past_its_declared_end_stops_there_with_1()
    {
        var zero = DesktopProgram.RunGame(new[] { "--headless", "--replay", "/dev/zero" }, NoDisplay, timeoutSeconds: 60);
        Assert.True(zero.ExitCode == 2, $"exit {zero.ExitCode}\n{zero.Stdout}\n{zero.Stderr}");
        Assert.Contains("line 1: longer than", zero.Stderr);
        Assert.DoesNotContain("   at ", zero.Stdout + zero.Stderr);

        // Two repeats, each within the end's 300 frames, but 310 frames together.
        string file = Path.Combine(_dir, "long.replay");
        File.WriteAllText(file, ReplayWith("p ", $"{GoodFrame}\n= 9\np 1"));
        var play = DesktopProgram.RunGame(new[] { "--headless", "--replay", file }, NoDisplay, timeoutSeconds: 60);
        Assert.True(play.ExitCode == 1, $"exit {play.ExitCode}\n{play.Stdout}\n{play.Stderr}");
        Assert.Contains("more frames than the 300 its end line declares", play.Stderr);
        Assert.Contains("frame=300 ", play.Stdout);
    }
}
