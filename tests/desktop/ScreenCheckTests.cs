namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The screen check run as the program runs it: the autopilot plays the first seconds of a level
/// and every frame's laid-out screen is checked. A scene with small labels shows that the check
/// does find what is wrong. The check steps in fixed frames on an X server of its own, so it gives
/// the same result on a loaded machine and runs beside the other tests, not in the serial window
/// collection.
/// </summary>
public class ScreenCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private DesktopProgram.Result Check(string scene, int frames, params string[] more)
    {
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var args = new List<string> { "--scene", scene, "--seed", "1", "--size", "1280x720", "--screen-check", "--frames", frames.ToString(), "--data-dir", Path.Combine(_dir, scene) };
        args.AddRange(more);
        var r = DesktopProgram.RunGame(args.ToArray(), env);
        Assert.False(r.TimedOut, "the program did not quit after its frames");
        Assert.Matches(@"(?m)^violations=\d+\s*$", r.Stdout);
        return r;
    }

    [WindowFact]
    public void The_first_half_minute_of_level_one_shows_nothing_the_check_objects_to()
    {
        var r = Check("Game Level 1", 1800, "--autoplay");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("checked frames=1800", r.Stdout);
        Assert.DoesNotContain("violation frame=", r.Stdout);
        Assert.Matches(@"(?m)^violations=0\s*$", r.Stdout);
    }

    [WindowFact]
    public void Small_text_is_found_and_named_with_its_frame()
    {
        // The renderer's test scene writes its swatches' names 13 pixels high.
        var r = Check("Render Test", 5);
        Assert.Matches(@"(?m)^violation frame=1 scene=""Render Test"" seed=1: text "".+"" is \d+\.\d\d px high at 720p", r.Stdout);
        Assert.DoesNotMatch(@"(?m)^violations=0\s*$", r.Stdout);
    }
}
