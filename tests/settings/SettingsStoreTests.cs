/*
 * Saves and loads the settings file in a temporary directory and checks what comes back from
 * complete, missing, damaged, out-of-range and oddly written files. Most tests write JSON text by
 * hand, load it through a new SettingsStore and compare with fixed values or a fresh GameSettings.
 * Changed supplies a sample that differs from the defaults, and a test near the end checks by
 * reflection that it still does. Key bindings are tested directly and through the file, and one
 * test plays through a level change and a new game to show that progress and settings are stored
 * apart.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Settings;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case gets a directory of
    /// its own and finds no file left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() { Directory.CreateDirectory(_dir); Catalog.RegisterAll(); }

    public void Dispose()
    {
        // A directory that cannot be deleted, say because a file in it is still open, is left
        // behind; cleaning up must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A setting added to GameSettings needs a value here that is not its default, or the coverage
    /// test below fails. The value must also be an allowed one, since loading would correct it and
    /// the round trip would no longer match.
    /// </summary>
    private static GameSettings Changed()
    {
        var s = new GameSettings
        {
            MasterVolume = 0.3f, MusicVolume = 0.1f, EffectsVolume = 0.5f, Muted = true,
            WindowMode = WindowMode.Fullscreen, WindowWidth = 1600, WindowHeight = 900, WindowX = 40, WindowY = 60,
            FrameCap = 144, VSync = false, Quality = RenderQuality.Low, RenderScale = 70, UiScale = 150, CameraShake = false,
            CameraZoom = 1.4f, ShowJoystick = false, ShowHints = false, GameSpeed = 70, SoundRate = 44100,
        };
        Assert.True(s.Keys.Bind(WalkDirection.Up, Key.I));
        Assert.True(s.Keys.Bind(KeyAction.Mute, Key.N));
        Assert.True(s.Keys.Bind(KeyAction.ZoomIn, Key.Period));
        Assert.True(s.Keys.Bind(KeyAction.Screenshot, Key.F5));
        return s;
    }

    /// <summary>
    /// Comparing the JSON text covers the serialized properties at once, the nested keys included;
    /// properties marked as ignored are not compared.
    /// </summary>
    private static void AssertSame(GameSettings a, GameSettings b) =>
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(a), System.Text.Json.JsonSerializer.Serialize(b));

    [Fact]
    public void Settings_survive_a_restart()
    {
        var saved = Changed();
        Assert.True(new SettingsStore(_dir).Save(saved));
        // A second store reads the file, so the values can only have come from disk and not from
        // the object that saved them.
        var loaded = new SettingsStore(_dir).Load();
        AssertSame(saved, loaded);
        Assert.Equal(Key.I, loaded.Keys.Up);
        Assert.Equal((Key.N, Key.Period, Key.F5, 70), (loaded.Keys.Mute, loaded.Keys.ZoomIn, loaded.Keys.Screenshot, loaded.GameSpeed));
        // No temporary file may remain beside the settings after a save.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        AssertSame(new GameSettings(), new SettingsStore(_dir).Load());
        // A store without a directory still works: loading gives the defaults and saving reports
        // false instead of throwing.
        AssertSame(new GameSettings(), new SettingsStore(null).Load());
        Assert.False(new SettingsStore(null).Save(new GameSettings()));
    }

    /// <summary>
    /// The cases cover broken syntax, a wrong root, wrong types, unknown names and a number too
    /// large for an int (99999999999 is above 2147483647). One bad value rejects the whole file;
    /// the readable 0.5 in the cut-off text is not kept.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"MasterVolume\": \"loud\"}")]
    [InlineData("null")]
    [InlineData("{\"MasterVolume\": 0.5,")]
    [InlineData("[1, 2]")]
    [InlineData("{\"WindowMode\": \"Sideways\"}")]
    [InlineData("{\"WindowMode\": \"1\"}")]
    [InlineData("{\"Muted\": 1}")]
    [InlineData("{\"WindowWidth\": 1.5}")]
    [InlineData("{\"UiScale\": 99999999999}")]
    [InlineData("{\"Keys\": [\"W\"]}")]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_used(string text)
    {
        // The host is created before loading because its log capture is where the message is
        // looked up at the end.
        using var host = new HeadlessHost();
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, text);
        var loaded = new SettingsStore(_dir).Load();
        AssertSame(new GameSettings(), loaded);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        // The damaged text is kept unchanged under the new name, so a hand-edited file can still
        // be recovered.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(host.Engine.LogCapture.Lines, l => l.Contains("moved aside"));
    }

    /// <summary>
    /// Readable values that are not allowed do not damage the file. Volumes, UI scale and zoom go
    /// to the nearest limit, as 7 becomes 1 and 500 becomes 200. The frame cap, render scale,
    /// window size and sound rate fall back to a fixed value instead: a cap of 77 becomes 60. Valid
    /// neighbours, such as a cap of 30, stay.
    /// </summary>
    [Theory]
    [InlineData("{\"MasterVolume\": 7, \"MusicVolume\": -1}", "MasterVolume", 1f, "MusicVolume", 0f)]
    [InlineData("{\"UiScale\": 500, \"CameraZoom\": 0.01}", "UiScale", 200f, "CameraZoom", GameSettings.MinZoom)]
    [InlineData("{\"UiScale\": 10, \"FrameCap\": 77}", "UiScale", 75f, "FrameCap", 60f)]
    [InlineData("{\"RenderScale\": 75, \"FrameCap\": 30}", "RenderScale", 0f, "FrameCap", 30f)]
    [InlineData("{\"WindowWidth\": 5, \"WindowHeight\": 5}", "WindowWidth", 1280f, "WindowHeight", 720f)]
    [InlineData("{\"SoundRate\": 5, \"GameSpeed\": 60}", "SoundRate", 0f, "GameSpeed", 60f)]
    [InlineData("{\"SoundRate\": 999999, \"UiScale\": 120}", "SoundRate", 0f, "UiScale", 120f)]
    public void Values_out_of_range_are_brought_into_it(string json, string a, float va, string b, float vb)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), json);
        var s = new SettingsStore(_dir).Load();
        // Reads a property by its name and turns it into a float, so whole numbers and fractions
        // share one check.
        float Get(string name) => Convert.ToSingle(typeof(GameSettings).GetProperty(name)!.GetValue(s));
        Assert.Equal(va, Get(a), 3);
        Assert.Equal(vb, Get(b), 3);
    }

    [Fact]
    public void Duplicate_or_reserved_walking_keys_fall_back_to_the_defaults()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"Keys\": {\"Up\": \"W\", \"Down\": \"W\", \"Left\": \"A\", \"Right\": \"D\"}}");
        var s = new SettingsStore(_dir).Load();
        Assert.Equal((Key.W, Key.S, Key.A, Key.D), (s.Keys.Up, s.Keys.Down, s.Keys.Left, s.Keys.Right));
    }

    [Fact]
    public void Binding_a_key_that_walks_elsewhere_swaps_the_two_and_reserved_keys_are_refused()
    {
        var k = new KeyBindings();
        Assert.True(k.Bind(WalkDirection.Up, Key.D));
        // Up took D from Right, so Right receives W, the key Up had before; no action is left
        // without a key.
        Assert.Equal((Key.D, Key.W), (k.Up, k.Right));
        Assert.False(k.Bind(WalkDirection.Left, Key.Escape));
        Assert.False(k.Bind(KeyAction.Mute, Key.Enter));
        // A refused binding returns false and leaves the old key in place.
        Assert.Equal(Key.A, k.Left);
        // The game's own keys are bound like the walking ones: M walks left, and sound goes onto A.
        Assert.True(k.Bind(WalkDirection.Left, Key.M));
        Assert.Equal((Key.M, Key.A), (k.Left, k.Mute));
        Assert.True(k.Bind(KeyAction.Menu, Key.F12));
        // F12 belonged to the screenshot and P to the menu, so the swap works between two of the
        // game's own keys as well.
        Assert.Equal((Key.F12, Key.P), (k.Menu, k.Screenshot));
    }

    [Theory]
    [InlineData("{\"Keys\": {\"Mute\": \"W\"}}")]          // the same key as walking up
    [InlineData("{\"Keys\": {\"Screenshot\": \"Escape\"}}")] // a key kept for the game
    public void Keys_bound_twice_or_to_a_kept_key_in_the_file_all_go_back_to_their_defaults(string json)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), json);
        var k = new SettingsStore(_dir).Load().Keys;
        // All actions are compared with fresh bindings, not just the one named in the file, so a
        // partial repair would show up.
        foreach (var a in Enum.GetValues<KeyAction>()) Assert.Equal(new KeyBindings().Get(a), k.Get(a));
    }

    [Theory]
    [InlineData(100, 100, 1f)]
    [InlineData(50, 50, 0.5f)]
    [InlineData(70, 70, 0.7f)]
    [InlineData(20, 50, 0.5f)]
    [InlineData(400, 100, 1f)]
    public void The_game_speed_is_kept_between_50_and_100_percent_and_slows_game_time(int stored, int kept, float share)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), $"{{\"GameSpeed\": {stored}}}");
        var s = new SettingsStore(_dir).Load();
        Assert.Equal(kept, s.GameSpeed);
        // The limited percentage scales the frame time: at 70 a frame of 1/60 s advances the game
        // by 0.7 / 60, about 0.0117 s. The stored 20 counts as 50 and 400 as 100.
        Assert.Equal(share / 60f, s.GameStep(1f / 60f), 6);
    }

    [Fact]
    public void Settings_survive_a_level_change_and_a_new_game()
    {
        var saved = Changed();
        var settings = new SettingsStore(_dir);
        Assert.True(settings.Save(saved));
        // The progress database is opened in the same directory as the settings file, so a reset
        // that cleared too much would be noticed. Both are closed before the last comparison.
        using (var store = SqlitePreferenceStore.OpenIn(_dir))
        using (var host = new HeadlessHost(store: store))
        {
            host.Load(LevelsManager.SCENE_LEVEL_01);
            host.Step();
            MoneyController.Instance.AddMoney(40);
            // Pausing writes the progress; after the same steps further down the store holds more
            // than one key. The level change then has something to clear.
            host.Pause(); host.Resume();
            LevelsManager.Instance.StartNextLevel();
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_02, 300));
            host.Step();
            // Only the current level is left of the progress, while the settings file reads as
            // before.
            Assert.Equal(new[] { "CurrentLevel" }, store.Keys);
            AssertSame(saved, new SettingsStore(_dir).Load());

            MoneyController.Instance.AddMoney(70);
            host.Pause(); host.Resume();
            // Makes sure there is stored progress to lose; without it the check after the new game
            // would prove nothing.
            Assert.True(store.Keys.Count > 1);
            NewGame.Start(host.Engine);
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_01, 300));
            host.Step();
            Assert.Equal(new[] { "CurrentLevel" }, store.Keys);
            Assert.Equal(LevelsManager.SCENE_LEVEL_01, store.GetString("CurrentLevel"));
            Assert.Equal(MoneyController.Instance.InitialAmount, MoneyController.Instance.Amount);
        }
        AssertSame(saved, new SettingsStore(_dir).Load());
    }

    // The file is read by hand (for a quick start), so a setting added to the class must be read
    // as well: the round trip above covers every setting only while the sample changes each one.
    [Fact]
    public void The_sample_changes_every_stored_setting_so_the_round_trip_covers_them_all()
    {
        var changed = Changed();
        var defaults = new GameSettings();
        // Selects what the file is expected to hold: properties that can be written and are not
        // marked as ignored for JSON.
        static IEnumerable<System.Reflection.PropertyInfo> Stored(Type t) => t.GetProperties()
            .Where(p => p.CanWrite && !p.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), true));
        foreach (var p in Stored(typeof(GameSettings)).Where(p => p.PropertyType != typeof(KeyBindings)))
            Assert.True(!Equals(p.GetValue(changed), p.GetValue(defaults)), $"the sample leaves {p.Name} at its default");
        // The sample has to rebind some keys only; the loop below covers them one by one.
        var keysChanged = Stored(typeof(KeyBindings)).Count(p => !Equals(p.GetValue(changed.Keys), p.GetValue(defaults.Keys)));
        Assert.True(keysChanged > 0, "the sample leaves every key at its default");
        // Every key the file holds is read back: each one bound elsewhere, then saved and loaded.
        foreach (var p in Stored(typeof(KeyBindings)))
        {
            // Each pass starts from fresh settings, so F6 belongs to no action bound in an earlier
            // pass.
            var s = new GameSettings();
            // The four directions have shorter names in the bindings than in the enum: "Up"
            // becomes "WalkUp", while "Mute" is used as it is.
            var action = Enum.Parse<KeyAction>(p.Name is "Up" or "Down" or "Left" or "Right" ? "Walk" + p.Name : p.Name);
            Assert.True(s.Keys.Bind(action, Key.F6));
            Assert.True(new SettingsStore(_dir).Save(s));
            Assert.Equal(Key.F6, new SettingsStore(_dir).Load().Keys.Get(action));
        }
    }

    /// <summary>
    /// Enum names may differ in case or be given as a bare number, unknown entries are skipped
    /// whatever they contain, and null stands for a window position that is not set. The number in
    /// quotes is refused, as the damaged cases above show.
    /// </summary>
    [Theory]
    [InlineData("{\"WindowMode\": \"fullscreen\"}", "WindowMode", "Fullscreen")]
    [InlineData("{\"WindowMode\": 1}", "WindowMode", "Fullscreen")]
    [InlineData("{\"Quality\": \"High\", \"Unknown\": [1, 2]}", "Quality", "High")]
    [InlineData("{\"WindowX\": null, \"WindowY\": null}", "WindowX", "")]
    [InlineData("{\"Keys\": {\"Up\": \"I\"}}", "Keys", "I")]
    public void The_forms_the_file_may_hold_are_read(string json, string name, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), json);
        var s = new SettingsStore(_dir).Load();
        // The row for the keys looks at the walk-up key alone. A null value is compared as empty
        // text.
        object value = name == "Keys" ? s.Keys.Up : typeof(GameSettings).GetProperty(name)!.GetValue(s);
        Assert.Equal(expected, value?.ToString() ?? "");
        // The right value is not enough: the file must also still be in its place, which shows it
        // was accepted and not replaced by defaults.
        Assert.True(File.Exists(Path.Combine(_dir, SettingsStore.FileName)), "a readable file was moved aside");
    }
}
