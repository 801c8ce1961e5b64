using Larkmoor.Content;

namespace Larkmoor.Tests.Harness;

/// <summary>
/// Random input on every level and the sandbox: no exception, the books balance at every frame,
/// the autopilot still finishes the level afterwards, and the recorded run replays to the same
/// state. (The long run is the bench command "fuzz"; see the README.)
/// </summary>
public class FuzzTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "larkmoor-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public FuzzTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;
    private static long FuzzFrames => long.TryParse(Environment.GetEnvironmentVariable("LARKMOOR_FUZZ_TEST_FRAMES"), out var n) ? n : 6000;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory, Trait("Category", "Slow")]
    [InlineData("Game Level 1", 11)]
    [InlineData("Game Level 2", 12)]
    [InlineData("Game Level 3", 13)]
    [InlineData("Sandbox", 14)]
    public void Random_input_breaks_nothing_and_the_run_replays_to_the_same_state(string scene, int seed)
    {
        string replay = Path.Combine(_dir, $"fuzz-{seed}.replay");
        var (passed, r, control) = FuzzRun.RunJudged(scene, seed, FuzzFrames, replay, finishMinutes: 30, keepReplay: true);
        _out.WriteLine(FuzzRun.Describe(r));
        if (control != null) _out.WriteLine("the same seed without fuzzing: " + FuzzRun.Describe(control));
        Assert.True(r.Failure == null, FuzzRun.Describe(r));
        Assert.True(passed, "the autopilot finishes this level, but not after the fuzzing: " + FuzzRun.Describe(r));
        Assert.True(r.BooksChecked > 1000, $"the books were checked only {r.BooksChecked} times");

        var (same, recorded, replayed) = FuzzRun.Replay(replay);
        Assert.True(same, $"recorded: {recorded}\nreplayed: {replayed}");
    }
}
