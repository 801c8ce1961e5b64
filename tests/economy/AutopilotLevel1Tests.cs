/*
 * Runs level 1 headlessly with the autopilot until the active scene changes or a frame limit is
 * reached, checking the money along the way. Before each step the loop subscribes to new banknotes
 * and records the latest price of active buyables. At intervals it compares the wallet with the
 * starting money plus collected notes minus what the prices have dropped by. The last checks
 * require level 2 to be active and the store to hold just the current-level key.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

// Plays a whole level.
[Trait("Category", "Slow")]
public class AutopilotLevel1Tests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public AutopilotLevel1Tests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_autopilot_finishes_level_1_and_the_books_balance()
    {
        Catalog.RegisterAll();
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(seed: 7, store: store);
        AutoplaySettings.Enabled = true;
        host.Load(LevelsManager.SCENE_LEVEL_01);
        var wallet = MoneyController.Instance;
        int initial = Level1Build.InitialMoney;
        long collected = 0;
        var seen = new HashSet<Money>();
        // Keeps the last price seen for a buyable, so one that has been bought and removed still
        // counts in the spent sum.
        var prices = new Dictionary<IBuyable, int>();
        int frames = 0;
        const int MaxMinutes = 20;
        while (host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_01 && frames < MaxMinutes * 3600)
        {
            // The set gives each note one handler; a second one would add its amount twice.
            foreach (var m in host.Engine.FindAll<Money>())
                if (seen.Add(m)) { var note = m; note.OnPicked += () => collected += note.Amount; }
            foreach (var b in host.Engine.FindAll<IBuyable>())
                if (b is Component c && c.IsActiveAndEnabled) prices[b] = b.CurrentPrice;
            host.Step();
            frames++;
            if (frames % 3600 == 0) _out.WriteLine($"{frames / 3600} min: wallet {MoneyController.Instance?.Amount}, {host.Engine.FindFirst<Autopilot>()?.Activity}, bought: {string.Join(",", host.Engine.FindAll<UpgradeAreaBase>().Where(u => u.IsObjectBought).Select(u => u.Name))}; areas left {string.Join(",", host.Engine.FindAll<BuildArea>().Select(a => a.Name + (a.IsActiveAndEnabled ? "*" : "") + a.CurrentPrice))}; player {host.Find("Player").Transform.Position}; tables {string.Join(",", host.Engine.FindAll<TableNoMarker>().Select(t => t.State))}; visitors {host.Engine.FindAll<VisitorNoMarker>().Count()}");
            // At 60 frames per simulated second this is every ten seconds. The instance check
            // skips the comparison once the level's wallet is no longer the current one.
            if (frames % 600 == 0 && MoneyController.Instance == wallet)
            {
                long spent = 0;
                foreach (var (b, p) in prices) spent += Initial(b) - p;
                Assert.Equal(initial + collected - spent, wallet.Amount);
            }
        }
        float minutes = frames / 3600f;
        _out.WriteLine($"level 1 finished by the autopilot in {minutes:0.0} simulated minutes");
        Assert.True(host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_02,
            $"level 1 not finished after {minutes:0.0} simulated minutes; wallet {wallet.Amount}");
        Assert.Equal(new[] { ProgressSaveManager.KEY_CURRENT_LEVEL }, store.Keys.ToArray());
        Assert.Equal(LevelsManager.SCENE_LEVEL_02, store.GetString(ProgressSaveManager.KEY_CURRENT_LEVEL));
    }

    /// <summary>
    /// An area that began at 200 and was last seen at 150 adds 50 to the spent sum.
    /// </summary>
    private static int Initial(IBuyable b) => b switch
    {
        BuildArea a => a._initialPrice,
        UpgradeAreaBase u => u._initialPrice,
        _ => b.CurrentPrice,
    };
}
