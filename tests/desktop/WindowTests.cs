/*
 * Runs the built program in processes of its own and judges it by exit code, output, saved files
 * and screenshot pixels. Tests of a finished run go through DesktopProgram.RunGame; those that
 * must act on a live game start the process themselves, directly or through GameProcess, and wait
 * for lines of its output before the next step. For the focus test, WindowOf finds a window's id,
 * Focus hands it the keyboard, and the counts of printed lines show how the game reacted. TempFile
 * gives a test its own folders, which Dispose removes.
 */
namespace Larkmoor.Tests.Desktop;

/// <summary>The desktop program run as a player would start it: window, screenshot, command line.</summary>
// Each test starts the desktop program as a process of its own.
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class WindowTests : IDisposable
{
    /// <summary>
    /// Folders made by TempFile. xUnit creates a new instance of the class for each test case, so
    /// the list holds the folders of one case.
    /// </summary>
    private readonly List<string> _dirs = new();

    /// <summary>
    /// Only the folder is created, not the file. The GUID keeps two calls with the same name apart,
    /// so callers can also use the parent folder as an empty data folder.
    /// </summary>
    private string TempFile(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Called by xUnit after each test case. A folder that can't be deleted is left behind rather
    /// than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _dirs)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void The_render_test_draws_a_picture_with_plus_x_on_the_right()
    {
        var shot = TempFile("shot.png");
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var data = Path.Combine(Path.GetDirectoryName(shot)!, "data"); // never the player's own data folder
        var r = DesktopProgram.RunGame(new[] { "--scene", "Render Test", "--frames", "60", "--screenshot", shot, "--data-dir", data }, env);

        Assert.False(r.TimedOut, "the program did not quit after its frames");
        // Assert.True with a message, rather than Assert.Equal, puts the program's output into the
        // failure report.
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // With (?m) the anchors match at line ends, so the rate may stand anywhere in the output;
        // \s* also takes a carriage return.
        Assert.Matches(@"(?m)^fps=\d+(\.\d+)?\s*$", r.Stdout);
        Assert.True(File.Exists(shot), "no screenshot was written");

        var (w, h, px) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // Distinct colours, packed into 24 bits without alpha. A blank or flatly filled picture
        // has only a few and fails the check for more than 200.
        var colours = new HashSet<int>();
        // Sum of the columns and number of pixels for each beacon; their quotient is the beacon's
        // mean column.
        long magentaX = 0, magentaN = 0, cyanX = 0, cyanN = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                int rr = px[o], gg = px[o + 1], bb = px[o + 2];
                colours.Add((rr << 16) | (gg << 8) | bb);
                // The limits leave some room around pure magenta (255, 0, 255) and, below, pure
                // cyan (0, 255, 255).
                if (rr > 200 && gg < 60 && bb > 200) { magentaX += x; magentaN++; }
                if (rr < 60 && gg > 200 && bb > 200) { cyanX += x; cyanN++; }
            }
        Assert.True(colours.Count > 200, $"the picture has only {colours.Count} colours");
        // The unlit magenta beacon stands at +x, the cyan one at -x: the world must not be mirrored.
        Assert.True(magentaN > 30 && cyanN > 30, $"beacons not found (magenta {magentaN}, cyan {cyanN} pixels)");
        // The count check above has to come first, or a missing beacon would end in a division by
        // zero. At a width of 1280 the mean column must be above 640 here and below it for cyan.
        Assert.True(magentaX / magentaN > w / 2, "the +x beacon is drawn on the left half");
        Assert.True(cyanX / cyanN < w / 2, "the -x beacon is drawn on the right half");
    }

    [WindowFact]
    public void Quality_high_makes_a_shadow_map_and_draws_the_same_world()
    {
        var shot = TempFile("high.png");
        var data = Path.Combine(Path.GetDirectoryName(shot)!, "data");
        Directory.CreateDirectory(data);
        // The quality is set through the settings file, so the file must be in the data folder
        // before the program starts.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Quality\": \"High\"}");
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var r = DesktopProgram.RunGame(new[] { "--scene", "Render Test", "--frames", "30", "--screenshot", shot, "--data-dir", data }, env);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var logFile = Path.Combine(data, "larkmoor.log");
        // The line about shadows is accepted from either the standard output or the log file.
        var log = r.Stdout + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
        Assert.Contains("Shadows: shadow map", log);
        var (w, h, px) = PngReader.Read(shot);
        var colours = new HashSet<int>();
        long magentaX = 0, magentaN = 0;
        for (int i = 0; i < w * h; i++)
        {
            int rr = px[i * 4], gg = px[i * 4 + 1], bb = px[i * 4 + 2];
            colours.Add((rr << 16) | (gg << 8) | bb);
            // Pixels are stored row by row, so i % w is the column: with a width of 1280, pixel
            // 1300 lies in column 20.
            if (rr > 200 && gg < 60 && bb > 200) { magentaX += i % w; magentaN++; }
        }
        Assert.True(colours.Count > 200, $"the picture has only {colours.Count} colours");
        // The && stops at a count of 30 or less, so the division is not reached with zero pixels.
        Assert.True(magentaN > 30 && magentaX / magentaN > w / 2, "the +x beacon is missing or on the wrong side");
    }

    [LinuxFact]
    public void Without_a_display_the_program_says_how_to_run_it_and_exits_with_2()
    {
        // There is no --headless here, so the run needs a window and has to fail for want of a
        // display.
        var r = DesktopProgram.RunGame(new[] { "--frames", "5" }, new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("needs a display", r.Stderr);
        Assert.Contains("xvfb-run -a dotnet run --project desktop", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr + r.Stdout); // no stack trace
    }

    [LinuxFact]
    public void A_display_that_cannot_be_opened_counts_as_none()
    {
        // Here DISPLAY is set but names a server that is not expected to exist. The failure comes
        // from connecting, yet the exit code is the same 2 as without a display.
        var r = DesktopProgram.RunGame(new[] { "--frames", "5" }, new Dictionary<string, string> { ["DISPLAY"] = ":173" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot connect", r.Stderr);
    }

    /// <summary>
    /// A missing value and an unusable one share a message: --frames alone and --frames 0 both ask
    /// for a whole number. The size rows cover a size that is too small, one without a height, one
    /// without a width and a negative one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--scene Nowhere --headless", "No scene named \"Nowhere\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--size 10x10", "--size needs a window size WxH")]
    [InlineData("--size 1920", "--size needs a window size WxH")]
    [InlineData("--size x1080", "--size needs a window size WxH")]
    [InlineData("--size -5x100", "--size needs a window size WxH")]
    public void Command_line_mistakes_are_explained_and_exit_with_2(string args, string message)
    {
        // Each row is split at its spaces, so an argument in these rows can't contain one itself.
        var r = DesktopProgram.RunGame(args.Split(' '), new Dictionary<string, string> { ["DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_reports_the_rate()
    {
        var r = DesktopProgram.RunGame(new[] { "--headless", "--scene", "Render Test", "--frames", "30", "--seed", "3" }, new Dictionary<string, string> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // The rate must be the very last line. Without TrimEnd the final newline would leave an
        // empty last element.
        var last = r.Stdout.TrimEnd().Split('\n').Last().Trim();
        Assert.Matches(@"^fps=\d+(\.\d+)?$", last);
    }

    [Fact]
    public void Progress_saved_when_a_run_ends_is_loaded_by_the_next_run()
    {
        // Only the folder is wanted; the file name is a throwaway.
        var dir = Path.GetDirectoryName(TempFile("x"))!;
        // Both runs share these arguments, and so the data folder: that is how the second finds
        // what the first saved.
        var args = new[] { "--headless", "--scene", "Game Level 1", "--frames", "20", "--data-dir", dir };
        var first = DesktopProgram.RunGame(args);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        // In an empty folder there is no stored amount and the program prints false. The second
        // run must print digits, which the pattern below tells apart from false.
        Assert.Contains("Load money: false", first.Stdout);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")), "no preference store in the data folder");
        Assert.Contains("Save money:", File.ReadAllText(Path.Combine(dir, "larkmoor.log")));

        var second = DesktopProgram.RunGame(args);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Matches(@"Load money: \d+", second.Stdout);
    }

    [LinuxFact]
    public void Sigterm_pauses_the_game_then_quits_cleanly()
    {
        var dir = Path.GetDirectoryName(TempFile("x"))!;
        // Started by hand because the signal has to arrive while the game is running.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--scene", "Game Level 1", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var loaded = new ManualResetEventSlim();
        // The handler runs on another thread, hence the lock. Null data marks the end of the
        // stream. The load line releases the wait below.
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lock (output) output.AppendLine(e.Data); if (e.Data.StartsWith("Load money")) loaded.Set(); };
        p.BeginOutputReadLine();
        // Read alongside the run: an error pipe that nobody empties could fill up and block the
        // game.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), "the game did not start");
        Thread.Sleep(300);
        // Signal 15 is SIGTERM; kill returns 0 when the signal could be sent.
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(30000), "the game did not quit on SIGTERM");
        // The overload with a timeout can return before the last output lines are handled. This
        // one also waits for them, or the save line could be missing from the text.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        string text; lock (output) text = output.ToString();
        Assert.Contains("Save money:", text);
        Assert.DoesNotContain("   at ", text + err.Result);
    }

    [FocusFact]
    public void Losing_the_focus_pauses_the_game_and_getting_it_back_resumes_it()
    {
        // A display of its own: only these two windows take and give the focus.
        using var server = DesktopProgram.OwnDisplay(out var display);
        // Both programs share the display but get separate data folders, so neither touches the
        // other's saves.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var game = new GameProcess(new[] { "--scene", "Game Level 1", "--data-dir", Path.GetDirectoryName(TempFile("a"))! }, env);
        var other = new GameProcess(new[] { "--scene", "Render Test", "--data-dir", Path.GetDirectoryName(TempFile("b"))! }, env);
        try
        {
            // A window that opens without the focus pauses at once: the game plays once it has it.
            var gameWindow = WindowOf(game, display);
            Assert.True(other.WaitFor("Data folder", 90), "the second window did not start\n" + other.Output);
            var otherWindow = WindowOf(other, display);
            const string Back = "The window is back: the game resumes", Away = "The window went to the background";
            Focus(display, gameWindow);
            Assert.True(game.WaitFor("Load money", 90), "the game did not start\n" + game.Output);
            Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
            // The focus can come while the window is still opening, before the game's window layer
            // hears of it: then the window is given the focus again until the game says it plays.
            bool Playing() { var o = game.Output; return o.LastIndexOf(Away, StringComparison.Ordinal) < o.LastIndexOf(Back, StringComparison.Ordinal) || !o.Contains(Away); }
            // Playing compares the last positions of the two messages, and a missing one counts as
            // -1. With only the background message printed the game is not playing; with neither
            // printed it is taken to play. Each retry focuses the other window first, so that the
            // game's window sees a real change.
            for (int i = 0; i < 5 && !Playing(); i++)
            {
                Thread.Sleep(1000);
                if (Playing()) break;
                Focus(display, otherWindow);
                Focus(display, gameWindow);
            }
            Assert.True(Playing(), "the game did not play with the focus\n" + game.Output);
            Thread.Sleep(1000);
            // Baselines, taken after the game has settled, because the retries above may already
            // have caused saves and resumes. The later checks count from here.
            int saves = game.Count("Save money:"), backs = game.Count(Back);

            Focus(display, otherWindow); // the game goes to the background: it saves
            Assert.True(game.WaitForCount("Save money:", saves + 1, 30), "no save when the focus left\n" + game.Output);
            Focus(display, gameWindow);  // back again: it plays on
            Assert.True(game.WaitForCount(Back, backs + 1, 30), "the game did not resume\n" + game.Output);
            Assert.Equal(0, Kill(game.Process.Id, 15));   // quitting pauses once more, and saves
            Assert.True(game.Process.WaitForExit(30000));
            game.Process.WaitForExit();
            Assert.Equal(0, game.Process.ExitCode);
            // Exactly two more: one save when the focus left and one on quitting. Starting from 1
            // the total must be 3, so an extra save fails the test too.
            Assert.Equal(saves + 2, game.Count("Save money:"));
        }
        finally
        {
            // Reached after a failed assertion as well, so no game is left running. Both end
            // before the display server, which is disposed on leaving the method.
            game.Dispose();
            other.Dispose();
        }
    }

    /// <summary>
    /// Polls because the window appears some time after the process starts. With 100 tries and 200
    /// ms between them it waits at least 20 seconds before it throws with the game's output.
    /// </summary>
    internal static string WindowOf(GameProcess g, string display)
    {
        // Each window is found by the process id that the window layer records on it.
        for (int i = 0; i < 100; i++)
        {
            // --all asks for windows that match both the process id and the name.
            var r = DesktopProgram.Run(DesktopProgram.XdotoolPath, new[] { "search", "--all", "--pid", g.Process.Id.ToString(), "--name", "Larkmoor" },
                new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10));
            // No match gives no lines and so null, which leads to the next try. Of several matches
            // the first is taken.
            var id = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id.Trim();
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("window not found\n" + g.Output);
    }

    /// <summary>
    /// Runs one xdotool command and fails the test if it reports an error, unlike Focus, which
    /// expects errors and retries.
    /// </summary>
    internal static void Xdotool(string display, params string[] args)
    {
        var r = DesktopProgram.Run(DesktopProgram.XdotoolPath, args, new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10));
        Assert.True(r.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {r.Stderr}");
    }

    /// <summary>Gives the window the keyboard and waits until the window layer says it has it.</summary>
    internal static void Focus(string display, string window)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        for (int i = 0; i < 50; i++)
        {
            // A window found as soon as it exists may not be shown yet, and the X server refuses
            // to focus it (BadMatch) until it is: that is tried again, like a focus not yet taken.
            DesktopProgram.Run(DesktopProgram.XdotoolPath, new[] { "windowfocus", window }, env, TimeSpan.FromSeconds(10));
            // Success is judged by asking which window has the focus, not by the exit code of the
            // command before. The ids are compared as text, so the caller passes a trimmed one, as
            // WindowOf returns it.
            var r = DesktopProgram.Run(DesktopProgram.XdotoolPath, new[] { "getwindowfocus" }, env, TimeSpan.FromSeconds(10));
            if (r.Stdout.Trim() == window) return;
            Thread.Sleep(200);
        }
        Assert.Fail("the window " + window + " did not get the keyboard focus");
    }

    /// <summary>The game running in the background with its output collected line by line.</summary>
    internal sealed class GameProcess : IDisposable
    {
        /// <summary>
        /// Written by the output handler on another thread and read by the test, so both sides lock
        /// it.
        /// </summary>
        private readonly System.Text.StringBuilder _out = new();
        public System.Diagnostics.Process Process { get; }

        /// <summary>
        /// The given variables are laid over the inherited environment. Output is collected from
        /// the start, so a wait begun later still sees earlier lines.
        /// </summary>
        public GameProcess(string[] args, IDictionary<string, string> env)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProgram.Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            Process = System.Diagnostics.Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, _) => { };
            Process.BeginOutputReadLine();
            // Errors are read and dropped by the empty handler, which keeps their pipe from
            // filling up and blocking the game. They don't appear in Output.
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (_out) return _out.ToString(); } }
        /// <summary>
        /// Counts lines, not occurrences: a line that holds the text twice counts once.
        /// </summary>
        public int Count(string text) => Output.Split('\n').Count(l => l.Contains(text));
        public bool WaitFor(string text, int seconds) => WaitForCount(text, 1, seconds);

        /// <summary>
        /// The count is a total since the start. To wait for a new line, take Count first and pass
        /// that number plus one.
        /// </summary>
        public bool WaitForCount(string text, int count, int seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (Count(text) >= count) return true;
                // A finished process won't print anything new, so the wait ends early. It counts
                // once more because lines may have come in since the check above.
                if (Process.HasExited) return Count(text) >= count;
                Thread.Sleep(100);
            }
            return false;
        }

        public void Dispose()
        {
            // Asks with SIGTERM first, so the game can quit by its own path, and kills it only if
            // it is still there after ten seconds.
            try { if (!Process.HasExited) { Kill(Process.Id, 15); if (!Process.WaitForExit(10000)) Process.Kill(); } }
            catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    /// <summary>
    /// The C library's kill, which returns 0 on success and -1 on failure. It is looked up at the
    /// first call, so tests that don't send signals don't depend on it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    internal static extern int Kill(int pid, int signal);

    /// <summary>
    /// Asking for help is no mistake: the text goes to the standard output with exit code 0, while
    /// a wrong option gives 2 and writes to the error stream.
    /// </summary>
    [Fact]
    public void Help_lists_the_options()
    {
        var r = DesktopProgram.RunGame(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--frames", "--screenshot", "--headless", "--seed", "--scene", "--data-dir", "--autoplay", "--no-shake" })
            Assert.Contains(o, r.Stdout);
    }
}
