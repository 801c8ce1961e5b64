namespace Larkmoor.Tests.Desktop;

/// <summary>--record and --replay of the program: a run replays to the same wallet, purchases and positions.</summary>
public class RecordReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "larkmoor-replay-" + Guid.NewGuid().ToString("N"))).FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = null };

    private static string State(DesktopProgram.Result r) =>
        r.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state: ")) ?? "";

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
