/*
 * Checks paying for an upgrade by standing on its spot: how the price is split into ticks, when
 * the effect applies, and what is saved. MakeUpgrade wires a complete upgrade by hand and runs
 * inside the scene building of BuyFixture, which supplies wallet, player and host. Money leaves
 * the wallet tick by tick while the player stands there, but the upgrade counts as bought only
 * when the last flying note lands.
 */
namespace Larkmoor.Tests.Economy;

public class UpgradeTests
{
    /// <summary>
    /// Area and spender refer to each other, so both links are set here. The returned spender also
    /// gives tests the area and, through it, the panel.
    /// </summary>
    internal static MoneySpender MakeUpgrade(string name, Vector3 at, int price, UpgradeType type, float delay = 0.05f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        // The id becomes part of the key the area is saved under: the upgrade named Speed is
        // stored as BuildAreaSpeed-id.
        go.AddComponent<UniqueId>()._id = name + "-id";
        var area = go.AddComponent<UpgradeArea>();
        area._initialPrice = price; area._type = type;
        go.AddComponent<BuyableSaver>();
        var ui = go.AddComponent<UIUpgradeArea>();
        ui._priceText = new GameObject("Price", go.Transform).AddComponent<UIText>();
        ui._pricePanel = ui._priceText.GameObject;
        ui._upgradePanel = new GameObject("Panel", go.Transform).Transform;
        ui._iconUpgrade = new GameObject("IconUpgrade", ui._upgradePanel);
        ui._iconComplete = new GameObject("IconComplete", ui._upgradePanel);
        ui._iconComplete.SetActive(false);
        area._ui = ui;
        var spot = new GameObject(name + "-spot", go.Transform);
        var trigger = spot.AddComponent<BoxCollider>();
        // Two units high and raised by one, so the trigger's bottom is level with the spot the
        // player stands on.
        trigger.IsTrigger = true; trigger.Size = new Vector3(2, 2, 2); trigger.Center = new Vector3(0, 1, 0);
        var spender = spot.AddComponent<MoneySpender>();
        spender._upgradeArea = area; spender._moneyTargetPoint = go.Transform; spender._spendDelay = delay;
        area._money = spender;
        return spender;
    }

    [Theory]
    [InlineData(200, 1000, new[] { 20, 20, 20, 20, 20, 20, 20, 20, 20, 20 }, 800, 0)]
    [InlineData(200, 55, new[] { 6, 6, 6, 6, 6, 6, 6, 6, 6, 1 }, 0, 145)]
    [InlineData(25, 1000, new[] { 3, 3, 3, 3, 3, 3, 3, 3, 1 }, 975, 0)]
    [InlineData(7, 1000, new[] { 1, 1, 1, 1, 1, 1, 1 }, 993, 0)]
    public void Payments_are_split_into_at_most_ten_ticks(int price, int wallet, int[] ticks, int walletEnd, int priceEnd)
    {
        // In these cases a tick is a tenth of the smaller of price and wallet, rounded up. A
        // wallet of 55 gives 5.5, so 6: nine ticks take 54 and the tenth takes the last 1, leaving
        // 200 - 55 = 145 to pay. A price of 25 gives 3, so eight ticks take 24 and a ninth takes
        // 1.
        MoneySpender spender = null;
        using var f = new BuyFixture(initialMoney: wallet, extra: _ => spender = MakeUpgrade("Up", Vector3.Zero, price, UpgradeType.Empty));
        var seen = new List<int>();
        int last = wallet;
        f.StandAt(Vector3.Zero);
        for (int i = 0; i < 120; i++)
        {
            // Compares before stepping, so a payment made in the final step is picked up after the
            // loop. Two ticks within one step would show as a single larger one.
            if (f.Wallet.Amount != last) { seen.Add(last - f.Wallet.Amount); last = f.Wallet.Amount; }
            f.Host.Step();
        }
        if (f.Wallet.Amount != last) seen.Add(last - f.Wallet.Amount);
        Assert.Equal(ticks, seen);
        Assert.Equal(walletEnd, f.Wallet.Amount);
        Assert.Equal(priceEnd, spender._upgradeArea.CurrentPrice);
        Assert.Equal(priceEnd == 0, spender._upgradeArea.IsObjectBought);
    }

    [Fact]
    public void Ten_ticks_come_a_twentieth_apart_and_the_effect_applies_when_the_last_note_lands()
    {
        MoneySpender spender = null;
        using var f = new BuyFixture(initialMoney: 1000, extra: _ => spender = MakeUpgrade("Up", Vector3.Zero, 200, UpgradeType.MaxItems));
        f.StandAt(Vector3.Zero);
        float t0 = f.Host.GameTime;
        f.Host.StepUntil(() => f.Wallet.Amount == 800, 120);
        // Ten ticks have nine gaps of 0.05 s, about 0.45 s in all.
        Assert.InRange(f.Host.GameTime - t0, 0.40f, 0.50f);
        // The money is gone but the last note is still in the air, so the carrying limit has not
        // risen yet.
        Assert.Equal(3, f.Carrier.MaxItemsCount);
        f.Host.StepUntil(() => spender._upgradeArea.IsObjectBought, 120);
        // About 0.45 s of ticks plus the 0.6 s flight of the last note.
        Assert.InRange(f.Host.GameTime - t0, 1.0f, 1.12f);
        Assert.Equal(4, f.Carrier.MaxItemsCount);
        // the panel flips: the price hides, the completion icon shows after the first half
        var ui = spender._upgradeArea._ui;
        Assert.False(ui._pricePanel.ActiveSelf);
        f.Host.StepSeconds(0.45f);
        Assert.True(ui._iconComplete.ActiveSelf);
        Assert.False(ui._iconUpgrade.ActiveSelf);
        f.Host.StepSeconds(0.45f);
        Assert.Equal(1f, ui._upgradePanel.LocalScale.Y, 3);
    }

    [Fact]
    public void A_bought_speed_upgrade_is_applied_again_on_restart_from_the_authored_base()
    {
        var store = new MemoryPreferenceStore();
        float before, after;
        using (var f = new BuyFixture(store, initialMoney: 1000, extra: _ => MakeUpgrade("Speed", Vector3.Zero, 100, UpgradeType.Speed)))
        {
            before = f.Controller.WalkSpeed;
            f.StandAt(Vector3.Zero);
            f.Host.StepSeconds(2);
            Assert.Equal(before + 2, f.Controller.WalkSpeed);
            f.Host.Pause();
        }
        // The money field holds the price still to pay, not the wallet.
        Assert.Equal("{\"money\":0,\"isBought\":true}", store.GetString("BuildAreaSpeed-id"));
        using (var f = new BuyFixture(store, extra: _ => MakeUpgrade("Speed", Vector3.Zero, 100, UpgradeType.Speed)))
        {
            // Read before this test steps the second host, so the bonus must already be in place
            // once the fixture is built.
            after = f.Controller.WalkSpeed;
            var ui = f.Host.Engine.FindFirst<UIUpgradeArea>();
            f.Host.StepSeconds(0.9f);
            Assert.True(ui._iconComplete.ActiveSelf);
        }
        // The bonus of 2 must be added once to the authored speed; adding it to an already raised
        // speed would give before + 4.
        Assert.Equal(before + 2, after);
    }

    [Fact]
    public void Leaving_stops_the_payment_and_the_price_stays()
    {
        MoneySpender spender = null;
        using var f = new BuyFixture(initialMoney: 1000, extra: _ => spender = MakeUpgrade("Up", Vector3.Zero, 200, UpgradeType.Empty, delay: 0.5f));
        f.StandAt(Vector3.Zero);
        // The first tick comes almost at once and the second about 0.5 s later, so 40 is paid. The
        // two seconds after walking away would have room for several more.
        f.Host.StepSeconds(0.6f); // two ticks of 20
        f.WalkAway();
        f.Host.StepSeconds(2);
        Assert.Equal(960, f.Wallet.Amount);
        Assert.Equal(160, spender._upgradeArea.CurrentPrice);
    }
}
