/*
 * Plays level 1 on autoplay, loads it again in a second host and compares the two states. Take
 * reduces a running host to a Snapshot of wallet, prices, bought upgrades, player stats and table
 * count. Both hosts are given the same preference store, so progress seen after the second load
 * was read back from it. The order matters: snapshot, pause, dispose the first host, then load
 * again.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

// Plays a level for minutes before the restart.
[Trait("Category", "Slow")]
public class Level1RestartTests
{
    /// <summary>
    /// The test compares the fields one at a time: record equality would compare the dictionary and
    /// the set by reference, and two separate snapshots would then never be equal.
    /// </summary>
    private sealed record Snapshot(int Wallet, Dictionary<string, int> Prices, HashSet<string> Bought, int MaxItems, float Speed, int Tables);

    private static Snapshot Take(HeadlessHost host)
    {
        var prices = new Dictionary<string, int>();
        // Build and upgrade areas share one map keyed by object name; a repeated name would
        // overwrite the earlier price without an error.
        foreach (var a in host.Engine.FindAll<BuildArea>()) prices[a.Name] = a.CurrentPrice;
        foreach (var u in host.Engine.FindAll<UpgradeAreaBase>()) prices[u.Name] = u.CurrentPrice;
        var bought = host.Engine.FindAll<UpgradeAreaBase>().Where(u => u.IsObjectBought).Select(u => u.Name).ToHashSet();
        var player = host.Find("Player");
        // The wallet comes from the static instance, so Take must run while the given host is the
        // current one.
        return new Snapshot(MoneyController.Instance.Amount, prices, bought,
            player.GetComponent<PlayerCarrier>().MaxItemsCount, player.GetComponent<PlayerController>().WalkSpeed,
            host.Engine.FindAll<TableNoMarker>().Count());
    }

    [Fact]
    public void A_restart_in_the_middle_of_level_1_restores_prices_objects_wallet_and_upgrades()
    {
        Catalog.RegisterAll();
        var store = new MemoryPreferenceStore();
        Snapshot before;
        {
            using var host = new HeadlessHost(seed: 7, store: store);
            AutoplaySettings.Enabled = true;
            host.Load(LevelsManager.SCENE_LEVEL_01);
            // Play until the first upgrade and some buildings have been bought.
            Assert.True(host.StepUntil(() => host.Engine.FindAll<UpgradeAreaBase>().Any(u => u.IsObjectBought)
                                             && host.Find("Tea Dispenser Build") != null, 60 * 60 * 15));
            host.StepSeconds(1);
            before = Take(host);
            host.Pause();
        }

        // The different seed keeps a match from being explained by a repeated random sequence.
        using var again = new HeadlessHost(seed: 8, store: store);
        again.Load(LevelsManager.SCENE_LEVEL_01);
        again.Step(12); // chains rebuild one area a frame
        var after = Take(again);
        Assert.Equal(before.Wallet, after.Wallet);
        Assert.Equal(before.Prices, after.Prices);
        Assert.Equal(before.Bought, after.Bought);
        Assert.Equal(before.MaxItems, after.MaxItems);
        Assert.Equal(before.Speed, after.Speed);
        Assert.Equal(before.Tables, after.Tables);

        // Restored stations and tables stand in place at once, without their creation animation.
        var tea = again.Find("Tea Dispenser Build");
        Assert.NotNull(tea);
        foreach (var anim in tea.GetComponentsInChildren<Animator>())
            Assert.Equal(0, anim.TriggerCount("CreateSelf"));
        foreach (var table in again.Engine.FindAll<TableNoMarker>())
        {
            var anim = table.GetComponent<Animator>();
            if (anim != null && table.Name != "Table 1") Assert.False(anim.Enabled);
        }
    }
}
