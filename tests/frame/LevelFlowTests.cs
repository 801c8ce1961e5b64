/*
 * Follows the game from the boot scene through its levels, and checks what is left in the
 * preference store on the way. The test owns the store and lends it to the host, so it can plant
 * values before a scene loads and read what the game wrote afterwards. A transition starts with
 * StartNextLevel, runs over several frames and ends with the next scene active and CurrentLevel as
 * the only key, so the tests step until the scene name changes. One test registers its own scene
 * to go through the same path from outside the list of levels.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

public class LevelFlowTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so every case starts with an
    /// empty store. The scenes are registered before anything loads one.
    /// </summary>
    public LevelFlowTests()
    {
        Catalog.RegisterAll();
        _host = new HeadlessHost(store: _store);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(null, "Game Level 1")]
    [InlineData("", "Game Level 1")]
    [InlineData("Game Level 3", "Game Level 3")]
    [InlineData("Game Level 2", "Game Level 2")]
    [InlineData("Boot", "Game Level 1")]
    [InlineData("../../etc/passwd", "Game Level 1")]
    public void Boot_opens_the_stored_level(string stored, string expected)
    {
        // With null the key is left out altogether, while the empty string is really stored; both
        // must open level 1, as must names that are not levels.
        if (stored != null) _store.SetString("CurrentLevel", stored);
        _host.Load(Catalog.BootScene);
        // Loading the boot scene does not yet open a level, and -1 means that no level is active.
        // The next step makes the change.
        Assert.Equal(-1, LevelsManager.GetCurrentLevel());
        _host.Step();
        Assert.Equal(expected, _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(LevelsManager.LevelScenes.ToList().IndexOf(expected), LevelsManager.GetCurrentLevel());
    }

    [Fact]
    public void The_program_opens_the_boot_scene_first()
    {
        Assert.Equal(Catalog.BootScene, Catalog.FirstScene);
    }

    [Theory]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void Every_level_meets_the_scene_contract(string scene)
    {
        _host.Load(scene);
        _host.Step();
        var player = _host.Find("Player");
        Assert.NotNull(player);
        Assert.Equal(GameManager.TAG_PLAYER, player.Tag);
        Assert.NotNull(player.GetComponent<PlayerMoneyPicker>());
        Assert.NotNull(_host.Find("CafeModel"));
        Assert.NotNull(_host.FindComponent<NavMeshSurface>());
        Assert.True(MoneyController.Instance.Alive());
        Assert.True(LevelsManager.Instance.Alive());
        Assert.True(MoneyBlast.Instance.Alive());
        Assert.NotNull(_host.FindComponent<ProgressSaveManager>());
        Assert.NotNull(_host.FindComponent<AttributionAnalytics>());
        Assert.Equal(60, Application.TargetFrameRate);
        // The store is empty here, so the level reports that it found no saved money.
        Assert.Contains("Load money: false", _host.Logs.Lines);
    }

    [Fact]
    public void The_levels_are_told_apart_by_their_floor()
    {
        var colours = new HashSet<string>();
        foreach (var scene in LevelsManager.LevelScenes)
        {
            _host.Load(scene);
            // Equal colours collapse in the set, so three entries mean that no two floors match.
            colours.Add(_host.Find("Floor").GetComponent<MeshRenderer>().Color.ToString());
        }
        Assert.Equal(3, colours.Count);
    }

    [Fact]
    public void The_levels_run_in_a_cycle_and_each_transition_leaves_only_the_level_to_resume()
    {
        _host.Load(LevelsManager.SCENE_LEVEL_01);
        _host.Step();
        foreach (var next in new[] { "Game Level 2", "Game Level 3", "Game Level 1" })
        {
            MoneyController.Instance.SetAmount(77);
            // Pausing makes the game save. This puts a Money record into the store, without which
            // the check that the transition erases it would prove nothing.
            _host.Pause();
            _host.Resume();
            Assert.True(_store.HasKey("Money"));

            var player = _host.Find("Player");
            LevelsManager.Instance.StartNextLevel();
            Assert.Contains("Start next level", _host.Logs.Lines);
            var movement = player.GetComponent<PlayerController>();
            if (movement != null) Assert.False(movement.Enabled);

            // Waits at most 180 frames, three seconds at 60 frames a second.
            Assert.True(_host.StepUntil(() => _host.Engine.Scenes.ActiveSceneName == next, 180));
            Assert.Equal(new[] { "CurrentLevel" }, _store.Keys);
            Assert.Equal(next, _store.GetString("CurrentLevel"));
            _host.Step();
            // The new level starts with its own initial amount, so the 77 was not carried over.
            Assert.Equal(MoneyController.Instance.InitialAmount, MoneyController.Instance.Amount);
        }
    }

    [Fact]
    public void The_transition_shrinks_the_player_into_the_cafe_within_a_second_before_loading()
    {
        _host.Load(LevelsManager.SCENE_LEVEL_01);
        _host.Step();
        var player = _host.Find("Player");
        var cafe = _host.Find("CafeModel").Transform.Position;
        LevelsManager.Instance.StartNextLevel();
        // The old scene must still be active at 0.95 s. At 1.05 s the player is at a tenth of its
        // size and within 0.01 of the cafe.
        _host.StepSeconds(0.95f);
        Assert.Equal(LevelsManager.SCENE_LEVEL_01, _host.Engine.Scenes.ActiveSceneName);
        _host.StepSeconds(0.1f);
        Assert.InRange(player.Transform.LocalScale.X, 0.09f, 0.11f);
        Assert.InRange(Vector3.Distance(player.Transform.Position, cafe), 0f, 0.01f);
    }

    [Fact]
    public void Records_written_while_the_old_scene_unloads_are_erased_and_any_other_scene_leads_to_level_1()
    {
        // A small scene with the player, the cafe model and the manager that the transition uses,
        // plus one buyable with a saver that can write progress.
        SceneRegistry.Register("Level Flow Fixture", _ =>
        {
            new GameObject("Player") { Tag = GameManager.TAG_PLAYER };
            new GameObject("CafeModel").Transform.Position = new Vector3(0, 0, 5);
            new GameObject("Levels").AddComponent<LevelsManager>();
            var area = new GameObject("Area");
            area.AddComponent<UniqueId>()._id = ProgressFixture.AreaId;
            area.AddComponent<TestBuyable>();
            area.AddComponent<BuyableSaver>();
        });
        _host.Load("Level Flow Fixture");
        _host.Step();
        LevelsManager.Instance.StartNextLevel();
        // Written after the transition has begun, so erasing the store only at its start would
        // leave this key behind.
        _store.SetString("Marker", "x");
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_01, 180));
        Assert.Equal(new[] { "CurrentLevel" }, _store.Keys);
        // The fixture scene is not in the list of levels, so there is no next one to count to and
        // level 1 is stored.
        Assert.Equal(LevelsManager.SCENE_LEVEL_01, _store.GetString("CurrentLevel"));
    }
}
