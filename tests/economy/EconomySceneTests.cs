/*
 * Checks money inside real game scenes: thrown notes, a payment flight and the sandbox keys. The
 * constructor registers the content before creating the host, and each test then loads a scene and
 * steps once so that its objects are running. The store is held in a field because the sandbox
 * test reads which keys a level start leaves behind.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

public class EconomySceneTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly HeadlessHost _host;

    public EconomySceneTests()
    {
        Catalog.RegisterAll();
        _host = new HeadlessHost(store: _store);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Throwing 45 gives four notes worth 40 in all, and the remaining 5 is not paid out. Nothing
    /// is credited in the first 0.9 s, while the notes stay between the floor and their starting
    /// height. Two seconds later the notes are gone and the wallet and its label both show 40 more.
    /// </summary>
    [Fact]
    public void In_a_level_thrown_money_lands_on_the_floor_and_the_magnet_brings_it_into_the_wallet()
    {
        _host.Load(LevelsManager.SCENE_LEVEL_02);
        _host.Step();
        var player = _host.Find("Player").Transform;
        MoneyBlast.Instance.Blast(player.Position + new Vector3(0, 1.5f, 1.5f), 45);
        var notes = EconomyFixture.LyingNotes(_host.Engine);
        Assert.Equal(4, notes.Count);

        _host.StepSeconds(0.9f);
        int start = Level2Build.InitialMoney;
        Assert.Equal(start, MoneyController.Instance.Amount);
        Assert.All(notes, n => Assert.InRange(n.Transform.Position.Y, -0.05f, 1.6f));
        _host.StepSeconds(2f);
        Assert.Equal(start + 40, MoneyController.Instance.Amount);
        Assert.Equal((start + 40).ToString(), _host.Find("Money HUD").GetComponent<UIText>().Text);
        Assert.All(notes, n => Assert.False(n.Alive()));
    }

    /// <summary>
    /// Paying has two separate halves: SpendMoney takes the amount, while SpendAnimation only flies
    /// a note and calls back on landing. The final balance is down by 10 once, so the flight
    /// charges nothing.
    /// </summary>
    [Fact]
    public void A_payment_flies_from_the_player_to_the_area()
    {
        _host.Load(LevelsManager.SCENE_LEVEL_01);
        _host.Step();
        var wallet = MoneyController.Instance;
        var player = _host.Find("Player").Transform;
        var area = new Vector3(3, 0, 2);
        bool landed = false;
        wallet.SpendMoney(10);
        wallet.SpendAnimation(area, () => landed = true);
        var note = _host.Find("Paying Banknote Template");
        Assert.NotNull(note);
        // Checked before any step, so this is the flight's starting point, 1.2 above the player.
        Assert.Equal(player.Position + new Vector3(0, 1.2f, 0), note.Transform.Position);
        // Just past the note's 0.6 s flight.
        _host.StepSeconds(0.61f);
        Assert.True(landed);
        Assert.Equal(wallet.InitialAmount - 10, wallet.Amount);
    }

    [Fact]
    public void In_the_sandbox_key_F_throws_money_and_key_N_starts_the_next_level()
    {
        _host.Load(Catalog.SandboxScene);
        _host.Step();
        _host.TapKey(Key.F);
        Assert.Equal(4, EconomyFixture.LyingNotes(_host.Engine).Count);

        _host.TapKey(Key.N);
        Assert.Contains("Start next level", _host.Logs.Lines);
        // The next level does not have to load at once; the change may take up to 180 steps, or 3
        // s.
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_01, 180));
        Assert.Equal(new[] { "CurrentLevel" }, _store.Keys);
    }
}
