/*
 * Checks what the game tells the player: why a patch takes no money, how much has come in, that a
 * purchase was made and how a level went. Tests of a single component add it to a small scene,
 * step time and read its text and counters. Tests that depend on how a level is wired load a real
 * one after Catalog.RegisterAll. Several tests hinge on saved purchases in the preference store
 * being told apart from purchases made during play.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

public class FeedbackTests
{
    /// <summary>
    /// Call it inside Host.Build and only once the fixture exists, since it reads f.Carrier; that
    /// is why tests make a second Build call. The label has its own object, so hiding it does not
    /// switch PatchReasons off.
    /// </summary>
    private static PatchReasons AddReasons(BuyFixture f)
    {
        PatchReasons reasons = null;
        var label = new GameObject("Reason").AddComponent<UIText>();
        reasons = new GameObject("Reasons").AddComponent<PatchReasons>();
        reasons._player = f.Carrier;
        reasons._label = label;
        return reasons;
    }

    /// <summary>
    /// With less in the wallet than the least step, the text names the missing sum: 40 - 3 = 37. A
    /// wallet that reaches the least step, even exactly (1 and 1), could pay, so the player is
    /// asked to step off and back on. A running payment or a price of 0 gives no reason.
    /// </summary>
    [Theory]
    [InlineData(40, false, 0, 5, "need 40")]
    [InlineData(40, false, 3, 5, "need 37")]
    [InlineData(40, false, 10, 5, PatchReasons.StepOffAndBackOn)]
    [InlineData(40, true, 10, 5, null)]
    [InlineData(0, false, 0, 5, null)]
    [InlineData(60, false, 0, 1, "need 60")]
    [InlineData(60, false, 1, 1, PatchReasons.StepOffAndBackOn)]
    public void The_reason_a_patch_takes_nothing(int price, bool paying, int wallet, int leastStep, string expected)
    {
        Assert.Equal(expected, PatchReasons.ForPayment(price, paying, wallet, leastStep));
    }

    [Fact]
    public void Standing_on_a_patch_without_money_says_how_much_is_needed_and_money_that_comes_later_asks_for_a_new_stop()
    {
        BuildArea area = null;
        PatchReasons reasons = null;
        using var f = new BuyFixture(initialMoney: 12, extra: _ => area = BuildAreaTests.MakeArea("Area", Vector3.Zero, 40));
        f.Host.Build(_ => reasons = AddReasons(f));
        f.StandAt(Vector3.Zero);
        f.Host.StepSeconds(0.3f);
        // 12 does not cover the price of 40, but paying has started, and while it runs there is no
        // reason to show.
        Assert.True(area.IsPaying);
        Assert.Null(reasons.Reason);
        f.Host.StepSeconds(4f); // 12 -> 7 -> 2, a tick every 1.7 s: the run ends
        Assert.False(area.IsPaying);
        // Two ticks took 5 each, so 40 - 10 = 30 is still due, and with 2 left in the wallet 28 is
        // missing.
        Assert.Equal("need 28", reasons.Reason);
        Assert.True(reasons._label.GameObject.ActiveSelf);
        Assert.Equal("need 28", reasons._label.Text);

        // The wallet now holds 2 + 20 = 22, still short of the 30 due but enough for another tick,
        // so the text changes from a missing sum to a request to stop again.
        f.Wallet.AddMoney(20);
        f.Host.StepSeconds(1f);
        Assert.Equal(22, f.Wallet.Amount); // nothing is taken until the player stops again
        Assert.Equal(PatchReasons.MoneyCameIn, reasons.Reason);

        // The spot is the same, but StandAt pushes and releases the stick, which makes a new stop
        // and restarts paying.
        f.StandAt(Vector3.Zero);
        f.Host.StepSeconds(0.2f);
        Assert.True(area.IsPaying);
        Assert.False(reasons._label.GameObject.ActiveSelf);

        f.WalkAway();
        f.Host.StepSeconds(1f);
        Assert.Null(reasons.Reason);
        Assert.False(reasons._label.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_patch_that_opens_under_a_standing_player_says_that_paying_starts_on_a_stop()
    {
        BuildArea area = null;
        PatchReasons reasons = null;
        using var f = new BuyFixture(initialMoney: 50, extra: _ => area = BuildAreaTests.MakeArea("Area", Vector3.Zero, 40, active: false));
        f.Host.Build(_ => reasons = AddReasons(f));
        f.StandAt(Vector3.Zero);
        f.Host.Step();
        Assert.Null(reasons.Reason);
        // The player came to rest before the patch opened, so no stop has happened on it. The 50
        // in the wallet would cover the price of 40, yet none of it may be taken.
        area.GameObject.SetActive(true);
        f.Host.StepSeconds(1f);
        Assert.Equal(50, f.Wallet.Amount);
        Assert.Equal(PatchReasons.StopAgain, reasons.Reason);
        Assert.Contains(PatchReasons.StepOffAndBackOn, reasons.Reason);
    }

    /// <summary>
    /// A station that hands out nothing: StartPick never calls its callback, so the carried stack
    /// keeps the size the test gave it.
    /// </summary>
    private sealed class FakeStation : Component, IResourcePickerByPlayer
    {
        public void StartPick(Action<Item> onPickCallback) { }
        public void StopPick() { }
        public ItemType ItemType => ItemType.Coffee;
    }

    /// <summary>
    /// The limit is 3, from the fixture's _maxItems. Two items leave room and give no reason; three
    /// reach it, even when they are tea at a coffee station.
    /// </summary>
    [Theory]
    [InlineData(3, ItemType.Coffee, PatchReasons.CarryLimitReached)]
    [InlineData(2, ItemType.Coffee, null)]
    [InlineData(3, ItemType.Tea, PatchReasons.CarryLimitReached)] // any kinds share one stack
    public void A_full_stack_at_a_station_says_the_carry_limit_is_reached(int carried, ItemType kind, string expected)
    {
        PatchReasons reasons = null;
        using var f = new BuyFixture(initialMoney: 0);
        f.Host.Build(_ =>
        {
            reasons = AddReasons(f);
            var picker = f.Carrier.GameObject.AddComponent<PlayerResourcePicker>();
            picker._playerCarrier = f.Carrier;
            // The station is assigned directly, so the player does not have to walk up to it.
            picker._resourcePicker = new GameObject("Coffee Station").AddComponent<FakeStation>();
            reasons._picker = picker;
            for (int i = 0; i < carried; i++)
            {
                var item = new GameObject(kind.ToString()).AddComponent<Item>();
                item._type = kind;
                f.Carrier.PickItemImmediate(item);
            }
        });
        // The label appears only after Patience has passed; the extra 0.1 s keeps the check off
        // the boundary.
        f.Host.StepSeconds(PatchReasons.Patience + 0.1f);
        Assert.Equal(expected, reasons.Reason);
        Assert.Equal(expected != null, reasons._label.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_reason_waits_a_moment_before_it_shows()
    {
        PatchReasons reasons = null;
        using var f = new BuyFixture(initialMoney: 0, extra: _ => BuildAreaTests.MakeArea("Area", Vector3.Zero, 40));
        f.Host.Build(_ => reasons = AddReasons(f));
        f.StandAt(Vector3.Zero);
        // The reason is known within the few steps of StandAt; Patience holds back only the label.
        // Both must be checked, since Reason alone would not reveal a label that shows too early.
        Assert.Equal("need 40", reasons.Reason);
        Assert.False(reasons._label.GameObject.ActiveSelf);
        f.Host.StepSeconds(PatchReasons.Patience);
        Assert.True(reasons._label.GameObject.ActiveSelf);
    }

    [Fact]
    public void Money_picked_in_a_quick_row_rises_as_one_sum_and_fades_away()
    {
        var host = new HeadlessHost();
        using var _ = host;
        FeedbackText feedback = null;
        MoneyController wallet = null;
        host.Build(e =>
        {
            wallet = LevelCommon.BuildWallet(0, null);
            var go = new GameObject("Feedback");
            feedback = go.AddComponent<FeedbackText>();
            var popups = go.AddComponent<MoneyPopups>();
            popups._feedback = feedback;
            popups._player = new GameObject("Player").Transform;
        });
        host.Step();
        wallet.AddMoney(10);
        // Only three steps lie between the two gains, so the second joins the popup of the first:
        // 10 + 10 gives one text, "+20".
        host.Step(3);
        wallet.AddMoney(10);
        host.Step();
        var text = Assert.Single(feedback.Texts);
        Assert.Equal("+20", text.Text);
        Assert.Equal(UISpace.World, text.Space);
        float y0 = text.AnchoredPosition.Y;
        // At 70% of its duration the text has to be higher and partly faded but still present,
        // which the next gain relies on to make the live count 2.
        host.StepSeconds(FeedbackText.Duration * 0.7f);
        Assert.True(text.AnchoredPosition.Y > y0);
        Assert.True(text.Color.A < 1f);
        wallet.AddMoney(10);
        host.Step();
        Assert.Equal(2, feedback.LiveCount); // too late to add up: a new "+10"
        // Longer than a full duration, so the newest popup has ended as well. The first text must
        // be destroyed, not merely invisible.
        host.StepSeconds(FeedbackText.Duration + 0.1f);
        Assert.Equal(0, feedback.LiveCount);
        Assert.False(text.Alive());
    }

    [Fact]
    public void A_purchase_is_celebrated_but_a_restored_one_is_not()
    {
        var store = new MemoryPreferenceStore();
        // The id in this key has to match the one passed to MakeArea for "Old"; otherwise that
        // area would load as unbought.
        store.SetString(ProgressSaveManager.BuildAreaKey("Old-id"), "{\"money\":0,\"isBought\":true}");
        PurchaseCelebration celebration = null;
        FeedbackText feedback = null;
        using var f = new BuyFixture(store: store, initialMoney: 100, extra: _ =>
        {
            BuildAreaTests.MakeArea("Old", new Vector3(10, 0, 10), 40, id: "Old-id");
            BuildAreaTests.MakeArea("New", Vector3.Zero, 20);
            var go = new GameObject("Feedback");
            feedback = go.AddComponent<FeedbackText>();
            celebration = go.AddComponent<PurchaseCelebration>();
            celebration._feedback = feedback;
            celebration._sparkles = new GameObject("Sparkles").AddComponent<ParticleEffect>();
        });
        // The fixture's first step has already restored "Old" as bought and removed its area, and
        // the count must still be 0.
        Assert.Null(f.Host.Find("Old"));
        Assert.Equal(0, celebration.Count);
        f.StandAt(Vector3.Zero);
        Assert.True(f.Host.StepUntil(() => f.Host.Find("New") == null, 300));
        Assert.Equal(1, celebration.Count);
        Assert.Contains(feedback.Texts, t => t.Text == PurchaseCelebration.Text);
        Assert.Equal(1, celebration._sparkles.PlayCount);
    }

    [Fact]
    public void A_level_loaded_from_a_save_celebrates_none_of_its_restored_chains_and_upgrades_but_the_next_purchase()
    {
        // Must run before host.Load, which is given only the level's name.
        Catalog.RegisterAll();
        const string level = LevelsManager.SCENE_LEVEL_01;
        var store = new MemoryPreferenceStore();
        // Two tables, the tea, both first plants and the speed upgrade bought; chains rebuild one area a frame.
        foreach (var name in new[] { "Table 2", "Table 3", "Tea Dispenser", "Plant Left", "Plant Right", "Speed Upgrade" })
            store.SetString(ProgressSaveManager.BuildAreaKey(BuildKit.StableId(level, name)), "{\"money\":0,\"isBought\":true}");
        // Money for the one live purchase at the end, the sofa.
        store.SetInt(ProgressSaveManager.KEY_MONEY, 200);
        using var host = new HeadlessHost(store: store);
        host.Load(level);
        // Thirty steps are ample for chains that rebuild one area a frame with six saved
        // purchases.
        host.Step(30);
        var celebration = host.FindComponent<PurchaseCelebration>();
        var built = Level1Build.Built;
        Assert.True(built.Area("Table 4").IsActiveAndEnabled); // the table chain has rebuilt up to its last area
        Assert.True(built.Area("Oven").IsActiveAndEnabled);
        Assert.True(built.Area("Sofa").IsActiveAndEnabled);
        // A restored purchase must leave no trace in any of the three channels: the counter, the
        // floating text and the vibrations.
        Assert.Equal(0, celebration.Count);
        Assert.DoesNotContain(host.FindComponent<FeedbackText>().Texts, t => t.Text == PurchaseCelebration.Text);
        Assert.Empty(host.AllVibrations);

        // A purchase made after the load is celebrated.
        var sofa = built.Area("Sofa");
        // A loaded level has no BuyFixture, so these lines repeat the moves of StandAt by hand:
        // set the position, push the stick, release it.
        var player = host.Find("Player").Transform;
        player.Position = sofa.Transform.Position;
        host.Steer(new Vector2(0, 1));
        host.Step(2);
        host.Steer(Vector2.Zero);
        Assert.True(host.StepUntil(() => !sofa.Alive(), 600));
        host.Step();
        Assert.Equal(1, celebration.Count);
        Assert.Contains(host.FindComponent<FeedbackText>().Texts, t => t.Text == PurchaseCelebration.Text);
    }

    [Theory]
    [InlineData(LevelsManager.SCENE_LEVEL_01)]
    [InlineData(LevelsManager.SCENE_LEVEL_02)]
    [InlineData(LevelsManager.SCENE_LEVEL_03)]
    public void Every_level_shows_money_coming_in_over_the_player_and_beside_the_counter(string level)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(level);
        host.Step(2);
        var popups = host.FindComponent<MoneyPopups>();
        // The sum is null, not "+0", while no money has come in.
        Assert.Null(popups.CounterSum);
        MoneyController.Instance.AddMoney(10);
        // The two gains are two steps apart and so add up, 10 + 20 = 30, both beside the counter
        // and in the text over the player.
        host.Step(2);
        MoneyController.Instance.AddMoney(20);
        host.Step();
        Assert.Equal("+30", popups.CounterSum);
        Assert.Contains(host.FindComponent<FeedbackText>().Texts, t => t.Text == "+30");
        host.StepSeconds(FeedbackText.Duration + 0.1f);
        Assert.Null(popups.CounterSum);
    }

    [Fact]
    public void A_finished_level_leaves_a_summary_of_its_time_visitors_and_money()
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step();
        var stats = host.FindComponent<LevelStats>();
        Assert.NotNull(stats);
        // MoneyEarned counts income only: after 30 in and 10 out the summary has to say 30, not
        // 20.
        MoneyController.Instance.AddMoney(30);
        MoneyController.Instance.SpendMoney(10);
        host.StepSeconds(2f);
        LevelsManager.Instance.StartNextLevel();
        // The next level does not become active at once, so the test steps until its name appears.
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == LevelsManager.SCENE_LEVEL_02, 300));
        host.Step();
        var s = stats.Finished;
        Assert.NotNull(s);
        Assert.Equal((LevelsManager.SCENE_LEVEL_01, 1, 30), (s.Level, s.LevelNumber, s.MoneyEarned));
        // The lower bound is the 2 s played above; the rest of the range leaves room for the
        // change of level.
        Assert.InRange(s.Seconds, 2f, 3.5f);
        Assert.Same(stats, host.FindComponent<LevelStats>()); // one kept across the load
        Assert.Equal(0, stats.MoneyEarned); // the new level counts from nothing
        // The summary stays available until it is cleared explicitly.
        stats.ClearFinished();
        Assert.Null(stats.Finished);
    }
}

/// <summary>
/// Checks that restored counts continue when their level name matches the level being loaded and
/// start from zero when it does not.
/// </summary>
public class LevelCountsTests
{
    [Theory]
    [InlineData("Game Level 1", 5, 50)]
    [InlineData("Game Level 2", 0, 0)]
    public void Counts_kept_from_the_last_run_go_on_only_in_their_own_level(string keptLevel, int visitors, int money)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        // Restored before the level is loaded, so the stats already hold the kept counts when the
        // level starts and can compare names.
        LevelStats.For(host.Engine).Restore(new LevelCounts { Level = keptLevel, VisitorsServed = 5, MoneyEarned = 50 });
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step();
        var stats = host.FindComponent<LevelStats>();
        Assert.Equal((visitors, money), (stats.VisitorsServed, stats.MoneyEarned));
        MoneyController.Instance.AddMoney(10);
        var snap = stats.Snapshot();
        // The snapshot takes in the new gain: 50 + 10 = 60 in the matching level, 0 + 10 = 10 in
        // the other.
        Assert.Equal((LevelsManager.SCENE_LEVEL_01, visitors, money + 10), (snap.Level, snap.VisitorsServed, snap.MoneyEarned));
    }
}
