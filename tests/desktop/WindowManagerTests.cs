/*
 * Drives the game on a private X display under Openbox and checks how it takes what the desktop
 * does to it: minimising, loss of focus, destruction of its window and the choice of its first
 * size. Desktop has to run first, because it sets the display that Start, X and StartGame rely on.
 * StartGame then returns once a frame is drawn and hands out the window's id, which the X tools
 * use to act on the window and read its state. The game's printed lines, exit code and saved files
 * are the evidence, and Quits closes each test's run.
 */
using System.Diagnostics;

namespace Larkmoor.Tests.Desktop;

/// <summary>
/// The game's window under a real window manager (Openbox) on a display of the test's own:
/// minimised, made full screen and left for another window, destroyed from outside.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class WindowManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-wm-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds what Start launched, Openbox and xcalc, for clean-up; the game is not in it, since
    /// each test disposes its own GameProcess.
    /// </summary>
    private readonly List<Process> _others = new();
    private IDisposable _server;
    private string _display;

    public void Dispose()
    {
        // The display's clients end before the display itself. The server can be null here, either
        // because Desktop never ran or because the sizing test has already disposed of its last
        // one.
        foreach (var p in _others)
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } p.Dispose(); } catch (InvalidOperationException) { }
        _server?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A display of its own with Openbox managing it.</summary>
    private Dictionary<string, string> Desktop(params string[] serverArgs)
    {
        // Stores the display name in the field before Start reads it, and passes any server
        // arguments on, which is how the sizing test picks a screen. The returned variables are
        // meant for the game.
        _server = DesktopProgram.OwnDisplay(out _display, serverArgs);
        Start("openbox");
        Thread.Sleep(1000); // the manager takes the screen
        return new Dictionary<string, string> { ["DISPLAY"] = _display };
    }

    /// <summary>
    /// Returns without waiting for the tool to be ready, so callers sleep or poll afterwards.
    /// Output is read and dropped to keep a full pipe from blocking the tool.
    /// </summary>
    private Process Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(SoundServerTests.Tool(tool)) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _others.Add(p);
        return p;
    }

    /// <summary>
    /// Runs a tool to its end and returns only its standard output. The exit code is not looked at,
    /// so a failed query shows up as text without the expected value.
    /// </summary>
    private string X(string tool, params string[] args) =>
        DesktopProgram.Run(SoundServerTests.Tool(tool), args, new Dictionary<string, string> { ["DISPLAY"] = _display }, TimeSpan.FromSeconds(10)).Stdout;

    /// <summary>
    /// Without a data argument the game saves under "data" in the test's folder, the same path the
    /// destroyed-window test opens afterwards.
    /// </summary>
    private WindowTests.GameProcess StartGame(Dictionary<string, string> env, out string window, string data = null)
    {
        var game = new WindowTests.GameProcess(new[] { "--scene", "Game Level 1", "--data-dir", data ?? Path.Combine(_dir, "data") }, env);
        Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
        window = WindowTests.WindowOf(game, _display);
        Thread.Sleep(1000);
        return game;
    }

    private static void Quits(WindowTests.GameProcess game, int seconds)
    {
        Assert.True(game.Process.WaitForExit(seconds * 1000), $"the game did not quit within {seconds} s\n" + game.Output);
        // The timed wait bounds the quit; this second one lets redirected output run to its end,
        // so callers can check the final lines after Quits returns.
        game.Process.WaitForExit();
        Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}\n" + game.Output);
    }

    [OpenboxFact]
    public void Minimised_the_game_pauses_and_a_quit_request_is_acted_on_within_a_second()
    {
        var env = Desktop();
        using var game = StartGame(env, out var window);
        WindowTests.Xdotool(_display, "windowminimize", window);
        Assert.True(game.WaitFor("The window went to the background", 10), "minimised, the game did not pause\n" + game.Output);
        Thread.Sleep(1500); // minimised for a while

        var asked = Stopwatch.StartNew();
        Assert.Equal(0, WindowTests.Kill(game.Process.Id, 15));
        // The wait allows 5 s although the limit is 1 s, so a late answer is reported with its
        // time and not as a missing one.
        Assert.True(game.WaitFor("Asked to quit", 5), "the quit request was not heard while minimised\n" + game.Output);
        Assert.True(asked.Elapsed < TimeSpan.FromSeconds(1), $"the quit request was acted on after {asked.Elapsed.TotalSeconds:0.0} s");
        Quits(game, 10);
        Assert.Contains("Save money:", game.Output);
    }

    [OpenboxFact]
    public void A_full_screen_game_left_for_another_window_lets_that_window_show()
    {
        var env = Desktop();
        using var game = StartGame(env, out var window);
        bool full = false;
        // F11 is pressed again only while the window is not yet 1280x720, so a press that worked
        // is not followed by another.
        for (int i = 0; i < 5 && !full; i++)
        {
            WindowTests.Focus(_display, window);
            WindowTests.Xdotool(_display, "key", "F11"); // to the focused window, as a real key press
            Thread.Sleep(1500);
            full = X("xdotool", "getwindowgeometry", window).Contains("Geometry: 1280x720");
        }
        Assert.True(full, "F11 did not fill the screen: " + X("xdotool", "getwindowgeometry", window));

        Start("xcalc", "-geometry", "300x300+100+100");
        string other = null;
        // Polls for about 10 s. The search prints one id a line and the first is taken; no match
        // gives an empty string, which keeps the loop going.
        for (int i = 0; i < 50 && string.IsNullOrEmpty(other); i++) { Thread.Sleep(200); other = X("xdotool", "search", "--class", "xcalc").Trim().Split('\n')[0]; }
        Assert.False(string.IsNullOrEmpty(other), "xcalc did not open");
        WindowTests.Xdotool(_display, "windowactivate", "--sync", other);
        Assert.True(game.WaitFor("The window went to the background", 10), "the game did not hear that it lost the focus\n" + game.Output);
        Thread.Sleep(500);

        // The root window lists the managed windows from the bottom of the stack to the top.
        var stack = X("xprop", "-root", "_NET_CLIENT_LIST_STACKING").Split('#').Last().Split(',').Select(s => Convert.ToInt64(s.Trim(), 16)).ToList();
        // xprop prints ids in hexadecimal and xdotool in decimal, so both become numbers first:
        // 0x1a00003 and 27262979 are the same window. A missing window gives -1, which is ruled
        // out before the positions are compared.
        int gameAt = stack.IndexOf(long.Parse(window)), otherAt = stack.IndexOf(long.Parse(other));
        Assert.True(gameAt >= 0 && otherAt >= 0, "windows not in the stacking list: " + string.Join(",", stack));
        Assert.True(otherAt > gameAt, "the full-screen game stays above the window switched to");
        // This state asks the manager to keep a window over the others, so the game must not carry
        // it once the focus has gone.
        Assert.DoesNotContain("_NET_WM_STATE_ABOVE", X("xprop", "-id", window, "_NET_WM_STATE"));
        WindowTests.Kill(game.Process.Id, 15);
        Quits(game, 10);
    }

    [OpenboxFact]
    public void A_window_destroyed_from_outside_saves_and_quits()
    {
        var env = Desktop();
        using var game = StartGame(env, out var window);
        WindowTests.Xdotool(_display, "windowclose", window); // XDestroyWindow: the drawing then fails
        // No signal is sent here: the game has to notice the loss and end by itself with exit code
        // 0.
        Quits(game, 10);
        Assert.Contains("destroyed from outside", game.Output);
        Assert.Contains("Save money:", game.Output);
        using var store = SqlitePreferenceStore.OpenIn(Path.Combine(_dir, "data"));
        Assert.True(store.HasKey("Money"), "nothing was saved");
    }

    [OpenboxFact]
    public void The_first_window_is_sized_from_the_screen_with_its_title_bar_on_it_and_the_settings_keep_its_real_size()
    {
        // Each row gives a screen and the window widths allowed on it. Two thirds of 3840 is 2560,
        // while 1280x720 would cover a ninth of that screen; a width of 1080 at 16:9 makes the
        // height about 607.
        var screens = new (int W, int H, int MinWidth, int MaxWidth)[]
        {
            (1920, 1080, 1280, 1280), // two thirds of it is the size the game is laid out for
            (3840, 2160, 2560, 2560), // a high-resolution screen: two thirds, not a ninth
            (1024, 600, 900, 1024),   // a small screen: nearly all of it, within it
            (1080, 1920, 1000, 1080), // portrait: the screen's width, at 16:9
        };
        foreach (var (sw, sh, minW, maxW) in screens)
        {
            // The screen size is fixed when the server starts, so each row needs a new display and
            // manager. A data folder for each row keeps one row's saved window size from reaching
            // the next.
            var env = Desktop("-screen", "0", $"{sw}x{sh}x24");
            var data = Path.Combine(_dir, $"data-{sw}x{sh}");
            using (var game = StartGame(env, out var window, data))
            {
                var info = X("xwininfo", "-id", window);
                int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim());
                int x = Field("Absolute upper-left X"), y = Field("Absolute upper-left Y"), w = Field("Width"), h = Field("Height");
                // The four extents come in the order left, right, top, bottom, so index 2 is the
                // title bar's height. The position and size above are those of the window inside
                // that frame.
                var extents = X("xprop", "-id", window, "_NET_FRAME_EXTENTS").Split('=').Last().Split(',').Select(v => int.Parse(v.Trim())).ToArray();
                string what = $"{sw}x{sh}: window {w}x{h} at {x},{y}, frame {string.Join(",", extents)}";
                Assert.InRange(w, minW, maxW);
                // Compares without division: 1280x720 gives 11520 on both sides. The slack of 32
                // allows two pixels of height for rounding, and 1080x607 is off by only 8.
                Assert.True(Math.Abs(w * 9 - h * 16) <= 16 * 2, what + " is not 16:9");
                Assert.True(y - extents[2] >= 0, what + ": the title bar is above the screen");
                Assert.True(x - extents[0] >= 0 && x + w + extents[1] <= sw && y + h + extents[3] <= sh, what + ": the window leaves the screen");
                WindowTests.Kill(game.Process.Id, 15);
                Quits(game, 10);
                // What the settings page shows is the window's real size.
                var json = File.ReadAllText(Path.Combine(data, "settings.json"));
                Assert.Contains($"\"WindowWidth\":{w}", json.Replace(" ", ""));
                Assert.Contains($"\"WindowHeight\":{h}", json.Replace(" ", ""));
            }
            // Clears this row's helpers and display before the next Desktop call replaces the
            // fields. If an assertion fails earlier in the row, Dispose does the same work.
            foreach (var p in _others) try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _others.Clear();
            _server.Dispose();
            _server = null;
        }
    }
}

/// <summary>A fact that needs Xvfb, Openbox and the X tools the window tests drive it with.</summary>
public sealed class OpenboxFactAttribute : FactAttribute
{
    public OpenboxFactAttribute()
    {
        // Checks in order and reports the first unmet need; the tool list has to cover every
        // program the tests above start by name.
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
        else if (DesktopProgram.XvfbPath == null) Skip = "Needs Xvfb.";
        else if (new[] { "openbox", "xdotool", "xprop", "xwininfo", "xcalc" }.Any(t => SoundServerTests.Tool(t) == null)) Skip = "Needs openbox, xdotool, xprop, xwininfo and xcalc.";
    }
}
