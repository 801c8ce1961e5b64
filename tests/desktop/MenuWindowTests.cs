using System.Text.Json;

namespace Larkmoor.Tests.Desktop;

/// <summary>The menus driven in a real window with real key presses.</summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-menus-" + Guid.NewGuid().ToString("N"));

    public MenuWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private float SavedMasterVolume()
    {
        var path = Path.Combine(Data, "settings.json");
        if (!File.Exists(path)) return -1;
        try { return JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("MasterVolume").GetSingle(); }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return -1; }
    }

    /// <summary>
    /// Gives the window the keyboard and waits until the game has seen it: a game that went to the
    /// background (it pauses, and its menus take no keys) says when it is back.
    /// </summary>
    private static string FocusGame(WindowTests.GameProcess game, string display)
    {
        var window = WindowTests.WindowOf(game, display);
        WindowTests.Focus(display, window);
        Assert.True(WaitUntil(() => game.Count("The window is back") >= game.Count("went to the background"), 30),
            "the game did not see the focus come back\n" + game.Output);
        Thread.Sleep(300);
        return window;
    }

    private static bool WaitUntil(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { if (condition()) return true; Thread.Sleep(100); }
        return condition();
    }

    [FocusFact, Trait("Category", "Slow")]
    public void Title_new_game_pause_settings_and_quit_work_with_the_keyboard()
    {
        using var server = DesktopProgram.OwnDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        // A saved game to come back to: the title offers Continue and New game.
        using (var seed = SqlitePreferenceStore.OpenIn(Directory.CreateDirectory(Data).FullName))
        {
            seed.SetString("CurrentLevel", "Game Level 1");
            seed.SetInt("Money", 30);
        }
        using var game = new WindowTests.GameProcess(new[] { "--data-dir", Data, "--frames", "100000" }, env);
        Assert.True(game.WaitFor("Menu page: Larkmoor", 90), "no title screen\n" + game.Output);
        Assert.Contains("Title offers Continue", game.Output);
        // Keys reach the game once it draws frames and its window has the focus.
        Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
        FocusGame(game, display);
        // A key held for a few frames, as a hand presses it (a press and release within one
        // frame would not be seen as a press).
        void Tap(string k)
        {
            WindowTests.Xdotool(display, "keydown", k);
            Thread.Sleep(200);
            WindowTests.Xdotool(display, "keyup", k);
            Thread.Sleep(120);
        }
        void Key(string k, string expect, int count = 1)
        {
            int before = game.Count(expect);
            Tap(k);
            Assert.True(game.WaitForCount(expect, before + count, 30), $"after {k}: no \"{expect}\"\n" + game.Output);
        }

        // Title: New game asks first; "No" is the safe default, Up picks "Yes".
        Tap("Down");
        Key("Return", "Menu page: Start a new game?");
        Tap("Up");
        Key("Return", "New game");
        Assert.True(game.WaitForCount("Load money", 2, 30), "level 1 did not load anew\n" + game.Output);

        // Escape pauses; Settings, one step up of the master volume, saved at once.
        Key("Escape", "Menu page: Paused");
        Tap("Down");
        Key("Return", "Menu page: Settings");
        Tap("Right");
        Assert.True(WaitUntil(() => Math.Abs(SavedMasterVolume() - 0.9f) < 0.001f, 10), $"master volume saved as {SavedMasterVolume()}");
        Key("Escape", "Menu page: Paused");
        Key("Escape", "Menu closed");

        // Pause again; Up wraps to "Quit to desktop".
        Key("Escape", "Menu page: Paused");
        Tap("Up");
        Tap("Return");
        Assert.True(game.Process.WaitForExit(30000), "the game did not quit\n" + game.Output);
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Contains("Save money:", game.Output);
        Assert.Equal(0.9f, SavedMasterVolume(), 3);
    }

    private static (int W, int H) Geometry(string display, string window)
    {
        var r = DesktopProgram.Run(DesktopProgram.XdotoolPath, new[] { "getwindowgeometry", window },
            new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(10));
        var line = r.Stdout.Split('\n').First(l => l.Contains("Geometry:"));
        var wh = line[(line.IndexOf(':') + 1)..].Trim().Split('x');
        return (int.Parse(wh[0]), int.Parse(wh[1]));
    }

    [FocusFact, Trait("Category", "Slow")]
    public void A_size_for_one_run_holds_while_settings_change_and_F12_saves_the_screen()
    {
        using var server = DesktopProgram.OwnDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        using var game = new WindowTests.GameProcess(new[] { "--data-dir", Data, "--size", "1000x600", "--frames", "100000" }, env);
        Assert.True(game.WaitFor("Menu page: Larkmoor", 90), "no title screen\n" + game.Output);
        // The very first launch (an empty data folder): Play, and nothing to continue.
        Assert.True(game.WaitFor("Title offers Play", 30), game.Output);
        Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
        var window = FocusGame(game, display);
        void Tap(string k)
        {
            WindowTests.Xdotool(display, "keydown", k);
            Thread.Sleep(200);
            WindowTests.Xdotool(display, "keyup", k);
            Thread.Sleep(120);
        }
        Assert.Equal((1000, 600), Geometry(display, window));

        // Title (Play, Settings, Controls, Quit): Settings, one step of the master volume: saved, and the window keeps its size.
        Tap("Down"); Tap("Return");
        Assert.True(game.WaitFor("Menu page: Settings", 30), game.Output);
        Tap("Right");
        Assert.True(WaitUntil(() => SavedMasterVolume() > 0.85f, 10), $"master volume saved as {SavedMasterVolume()}");
        Thread.Sleep(500);
        Assert.Equal((1000, 600), Geometry(display, window));

        // F12 keeps the screen as it is, the menu and all, in the data folder.
        Tap("F12");
        Assert.True(game.WaitFor("Screenshot saved to", 30), game.Output);
        var line = game.Output.Split('\n').First(l => l.StartsWith("Screenshot saved to ", StringComparison.Ordinal));
        var shot = line["Screenshot saved to ".Length..].Trim();
        Assert.Equal(Path.GetFullPath(Path.Combine(Data, "screenshots")), Path.GetDirectoryName(shot));
        var (w, h, _) = PngReader.Read(shot);
        Assert.Equal((1000, 600), (w, h));

        // Back to the title and Quit.
        Tap("Escape");
        Assert.True(game.WaitForCount("Menu page: Larkmoor", 2, 30), game.Output);
        Tap("Down"); Tap("Down"); Tap("Return");
        Assert.True(game.Process.WaitForExit(30000), "the game did not quit\n" + game.Output);
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        // The run's size is not remembered.
        Assert.Contains("\"WindowWidth\": 1280", File.ReadAllText(Path.Combine(Data, "settings.json")));
    }

    [FocusFact, Trait("Category", "Slow")]
    public void The_frame_cap_from_the_settings_holds_the_frame_rate()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{\"FrameCap\": 30, \"VSync\": false}");
        using var server = DesktopProgram.OwnDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        string output;
        using (var game = new WindowTests.GameProcess(new[] { "--data-dir", Data, "--scene", "Game Level 1" }, env))
        {
            Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
            FocusGame(game, display);
            Thread.Sleep(4000);
            WindowTests.Kill(game.Process.Id, 15); // quits as a closed window does, and says its frame rate
            Assert.True(game.Process.WaitForExit(30000), "the game did not quit\n" + game.Output);
            game.Process.WaitForExit();
            output = game.Output;
        }
        var m = System.Text.RegularExpressions.Regex.Match(output, @"Frame rate in the foreground: ([0-9.]+) fps over ([0-9.]+) s");
        Assert.True(m.Success, "no frame rate line\n" + output);
        float fps = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fps, 5f, 32.5f);
    }

    [FocusFact, Trait("Category", "Slow")]
    public void The_loading_card_is_the_first_picture_and_gives_way_to_the_level()
    {
        using var server = DesktopProgram.OwnDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        using var game = new WindowTests.GameProcess(new[] { "--data-dir", Data, "--scene", "Game Level 1" }, env);
        Assert.True(game.WaitFor("First frame drawn", 90), "no frame drawn\n" + game.Output);
        int card = game.Output.IndexOf("Window shown", StringComparison.Ordinal), level = game.Output.IndexOf("First frame drawn", StringComparison.Ordinal);
        Assert.True(card >= 0 && card < level, "the card was not shown before the level\n" + game.Output);
        FocusGame(game, display);
        Thread.Sleep(1000); // the card has faded away long before
        WindowTests.Xdotool(display, "keydown", "F12");
        Thread.Sleep(200);
        WindowTests.Xdotool(display, "keyup", "F12");
        Assert.True(game.WaitFor("Screenshot saved to", 30), game.Output);
        var line = game.Output.Split('\n').First(l => l.StartsWith("Screenshot saved to ", StringComparison.Ordinal));
        var (w, h, rgba) = PngReader.Read(line["Screenshot saved to ".Length..].Trim());
        // The card is the sky's colour all over but for its two lines; the level's room fills the middle.
        int sky = 0;
        for (int i = 0; i < w * h; i++)
            if (Math.Abs(rgba[4 * i] - 199) <= 6 && Math.Abs(rgba[4 * i + 1] - 217) <= 6 && Math.Abs(rgba[4 * i + 2] - 235) <= 6) sky++;
        Assert.InRange(sky / (double)(w * h), 0.0, 0.8);
        WindowTests.Kill(game.Process.Id, 15);
        Assert.True(game.Process.WaitForExit(30000), "the game did not quit\n" + game.Output);
    }

    [WindowFact, Trait("Category", "Slow")]
    public void The_size_option_sets_the_window_size_for_one_run()
    {
        var shot = Path.Combine(_dir, "big.png");
        // A window larger than the shared test display would cover the other tests' windows
        // there (and spoil their pictures): it gets an X server of its own where one can be had.
        using var server = DesktopProgram.IsolatedDisplay(out var display);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var r = DesktopProgram.RunGame(new[] { "--scene", "Game Level 1", "--size", "1920x1080", "--frames", "60", "--screenshot", shot, "--data-dir", Data }, env);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var (w, h, _) = PngReader.Read(shot);
        Assert.Equal((1920, 1080), (w, h));
        // A size for one run is not remembered.
        var settings = File.ReadAllText(Path.Combine(Data, "settings.json"));
        Assert.Contains("\"WindowWidth\": 1280", settings);
    }
}
