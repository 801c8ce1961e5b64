namespace Larkmoor.Tests.Desktop;

/// <summary>What the program prints on a machine without a sound device, with and without --verbose.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class OutputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    [WindowFact]
    public void Without_a_sound_device_stdout_says_the_game_runs_silent_once_and_the_detail_goes_to_the_log()
    {
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        // No sound server can be reached, and ALSA finds no card on a test machine.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["PULSE_SERVER"] = "unix:/nonexistent/pulse" };
        foreach (bool verbose in new[] { false, true })
        {
            var data = Path.Combine(_dir, verbose ? "verbose" : "quiet");
            var args = new List<string> { "--scene", "Game Level 1", "--frames", "30", "--data-dir", data };
            if (verbose) args.Add("--verbose");
            var r = DesktopProgram.RunGame(args.ToArray(), env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var all = r.Stdout + r.Stderr;
            var log = File.ReadAllText(Path.Combine(data, "larkmoor.log"));

            Assert.Contains("Data folder: " + Path.GetFullPath(data), r.Stdout);
            Assert.Matches(@"(?m)^fps=\d+(\.\d+)?\s*$", r.Stdout);
            // The machine may have a sound device after all; then there is nothing silent to say.
            bool silent = log.Contains("the game runs silent");
            if (silent) Assert.Single(r.Stdout.Split('\n'), l => l.Contains("the game runs silent"));
            Assert.Empty(r.Stderr.Trim());
            Assert.DoesNotContain("ALSA lib", all);
            Assert.DoesNotContain("WARNING: AUDIO", all);

            Assert.Contains("Created [", log);
            if (verbose) Assert.Contains("Created [", r.Stdout);
            else
            {
                Assert.DoesNotContain("Created [", r.Stdout);
                Assert.DoesNotContain("native: ", r.Stdout);
            }
            if (silent && File.Exists("/usr/share/alsa/alsa.conf")) Assert.Contains("native: ", log); // the libraries' words are kept
        }
    }
}
