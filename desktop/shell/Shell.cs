using System.Globalization;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The title screen, the pause menu and its pages, and the level summary, over the running game.
/// The game does not step while a page is open. Keys (arrows/WASD, Enter, Escape), the mouse
/// (hover, click, the wheel) and a gamepad (d-pad or stick, A, B, Start) all work the menus.
/// </summary>
internal sealed class Shell
{
    private readonly Engine _engine;
    private readonly GameSettings _settings;
    private readonly Action _settingsChanged;
    private readonly MenuStack _menu = new();
    private readonly MenuRenderer _renderer;
    private bool _titleWanted;
    private float _stickRepeat;

    public bool QuitToDesktop { get; private set; }
    public bool IsOpen => _menu.IsOpen;
    public MenuStack Menu => _menu;

    private readonly bool _autoplay;
    private float _summaryShown;
    /// <summary>How long the autopilot lets the level summary stand before it plays on.</summary>
    public const float AutoplaySummarySeconds = 3f;

    /// <summary>Whether the store held progress when the game started (the first title screen goes by it).</summary>
    private bool _hadSave;

    public Shell(Engine engine, GameSettings settings, Action settingsChanged, Fonts fonts, bool showTitle, bool autoplay = false, bool hadSave = true)
    {
        _hadSave = hadSave;
        _autoplay = autoplay;
        _engine = engine; _settings = settings; _settingsChanged = settingsChanged;
        _renderer = new MenuRenderer(fonts);
        _titleWanted = showTitle;
    }

    private static bool InLevel => LevelsManager.GetCurrentLevel() >= 0;

    /// <summary>Once per frame, before the game steps: opens pages that are due and feeds the menu.</summary>
    public void Update(float uiScale)
    {
        // The title comes up over the stored level once the boot scene has opened it.
        if (_titleWanted && InLevel) { _titleWanted = false; _menu.Show(TitlePage()); }
        var stats = _engine.FindFirst<LevelStats>();
        if (!_menu.IsOpen && stats?.Finished != null && InLevel && _engine.Scenes.ActiveSceneName != stats.Finished.Level)
        {
            _menu.Show(SummaryPage(stats));
            _summaryShown = 0;
        }
        if (_autoplay && stats?.Finished != null && _menu.IsOpen)
        {
            _summaryShown += Raylib.GetFrameTime();
            if (_summaryShown >= AutoplaySummarySeconds) { stats.ClearFinished(); _menu.Clear(); }
        }

        if (_menu.AwaitingKey != null)
        {
            var k = PressedKey();
            if (k != Key.None) _menu.ReceiveKey(k);
            return;
        }

        bool start = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        if (!_menu.IsOpen)
        {
            if ((Raylib.IsKeyPressed(KeyboardKey.Escape) || PlayerKeys.Pressed(_settings.Keys.Menu) || start) && InLevel) _menu.Show(PausePage());
            return;
        }
        if (start && _menu.Top?.Modal != true) { _menu.Clear(); return; }
        foreach (var c in Commands()) _menu.Handle(c);
        _renderer.HandleMouse(_menu);
    }

    public void Draw(int w, int h, float scale, bool dim = true) => _renderer.Draw(_menu, w, h, scale, dim);

    private IEnumerable<MenuCommand> Commands()
    {
        var cmds = new List<MenuCommand>(2);
        var k = _settings.Keys;
        if (Pressed(KeyboardKey.Up) || Pressed(ToRaylib(k.Up))) cmds.Add(MenuCommand.Up);
        if (Pressed(KeyboardKey.Down) || Pressed(ToRaylib(k.Down))) cmds.Add(MenuCommand.Down);
        if (Pressed(KeyboardKey.Left) || Pressed(ToRaylib(k.Left))) cmds.Add(MenuCommand.Left);
        if (Pressed(KeyboardKey.Right) || Pressed(ToRaylib(k.Right))) cmds.Add(MenuCommand.Right);
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter) || Pressed(KeyboardKey.Space)) cmds.Add(MenuCommand.Accept);
        if (Pressed(KeyboardKey.Escape) || Pressed(KeyboardKey.Backspace) || Pressed(ToRaylib(k.Menu))) cmds.Add(MenuCommand.Back);
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) cmds.Add(MenuCommand.Up);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) cmds.Add(MenuCommand.Down);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) cmds.Add(MenuCommand.Left);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) cmds.Add(MenuCommand.Right);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) cmds.Add(MenuCommand.Accept);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) cmds.Add(MenuCommand.Back);
            // The stick steps the selection, repeating while held.
            float y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY), x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            _stickRepeat -= Raylib.GetFrameTime();
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.5f) _stickRepeat = 0;
            else if (_stickRepeat <= 0)
            {
                _stickRepeat = 0.25f;
                cmds.Add(MathF.Abs(y) >= MathF.Abs(x) ? (y < 0 ? MenuCommand.Up : MenuCommand.Down) : (x < 0 ? MenuCommand.Left : MenuCommand.Right));
            }
        }
        return cmds;
    }

    private static bool Pressed(KeyboardKey k) => k != KeyboardKey.Null && (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k));

    internal static KeyboardKey ToRaylib(Key k) => InputFeeder.ToRaylib(k);

    private Key PressedKey()
    {
        // Every key answers a prompt (the screenshot key takes its picture as well).
        foreach (var (k, rk) in InputFeeder.Keys)
            if (Raylib.IsKeyPressed(rk)) return k;
        return Key.None;
    }

    // ---------------------------------------------------------------- pages

    private MenuPage TitlePage()
    {
        int level = LevelsManager.GetCurrentLevel() + 1;
        int money = MoneyController.Instance?.Amount ?? 0;
        // Read when the game started (a window that opens in the background saves on its pause
        // before anyone played); once a title has been left the game plays and saves.
        Log.Write("Title offers " + (_hadSave ? TitleMenu.Continue : TitleMenu.Play));
        return TitleMenu.Build(_hadSave, level, money,
            play: () => { _hadSave = true; _menu.Clear(); },
            newGame: () => _menu.Push(ConfirmNewGamePage()),
            settings: () => _menu.Push(SettingsPage()),
            controls: () => _menu.Push(ControlsPage()),
            quit: () => QuitToDesktop = true);
    }

    private MenuPage ConfirmNewGamePage() => new()
    {
        Title = "Start a new game?",
        Lines = new[] { "Your cafe starts over from level 1 and its progress is lost.", "Your settings stay as they are." },
        Selected = 1,
        Items =
        {
            new MenuItem { Label = "Yes, start over", Activate = () => { _menu.Clear(); NewGame.Start(_engine); } },
            new MenuItem { Label = "No, go back", Activate = () => _menu.Pop() },
        },
    };

    private MenuPage PausePage() => new()
    {
        Title = "Paused",
        Lines = new[] { "Escape or Resume: back to the game" },
        Back = () => _menu.Clear(),
        Items =
        {
            new MenuItem { Label = "Resume", Activate = () => _menu.Clear() },
            new MenuItem { Label = "Settings", Activate = () => _menu.Push(SettingsPage()) },
            new MenuItem { Label = "Controls", Activate = () => _menu.Push(ControlsPage()) },
            new MenuItem { Label = "Quit to title", Activate = () => { _engine.SetPaused(true); _engine.SetPaused(false); _menu.Show(TitlePage()); } },
            new MenuItem { Label = "Quit to desktop", Activate = () => QuitToDesktop = true },
        },
    };

    private MenuPage SettingsPage() => SettingsMenu.Build(_settings, _settingsChanged, _menu);

    private MenuPage ControlsPage() => new()
    {
        Title = "Controls",
        Lines = ControlsText.Lines(_settings.Keys),
        Items = { new MenuItem { Label = "Back", Activate = () => _menu.Pop() } },
    };

    private MenuPage SummaryPage(LevelStats stats)
    {
        var s = stats.Finished;
        return new MenuPage
        {
            Title = $"Level {s.LevelNumber.ToString(CultureInfo.InvariantCulture)} complete!",
            Lines = new[]
            {
                "Time: " + ControlsText.Duration(s.Seconds),
                "Visitors served: " + s.VisitorsServed.ToString(CultureInfo.InvariantCulture),
                "Money earned: " + s.MoneyEarned.ToString(CultureInfo.InvariantCulture),
            },
            Back = () => { stats.ClearFinished(); _menu.Clear(); },
            Items = { new MenuItem { Label = "On to the next level", Activate = () => { stats.ClearFinished(); _menu.Clear(); } } },
        };
    }
}
