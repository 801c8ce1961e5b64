/*
 * Pins down how a build area charges a player who stands still on it: 5 money a tick, at a pace
 * set by the price left, with a label that trails the debit by a banknote's flight. MakeArea
 * assembles an area in code, and BuyFixture calls it through its extra callback while the engine
 * is being built, so a stored record is already applied when the test body goes on. The tests then
 * step game time by hand and compare wallet, price, label and the record kept under "BuildArea"
 * plus the area's id.
 */
namespace Larkmoor.Tests.Economy;

public class BuildAreaTests
{
    /// <summary>A build area with its saver and id, switched on or waiting, building a small crate.</summary>
    internal static BuildArea MakeArea(string name, Vector3 at, int price, bool active = true, string id = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true; trigger.Size = new Vector3(2, 2, 2); trigger.Center = new Vector3(0, 1, 0);
        var uid = go.AddComponent<UniqueId>();
        // The id completes the record's key: an area named "Area" gets "Area-id" and is stored
        // under "BuildAreaArea-id", the key the tests spell out.
        uid._id = id ?? name + "-id";
        var area = go.AddComponent<BuildArea>();
        area._initialPrice = price;
        area._priceText = new GameObject("Price", go.Transform).AddComponent<UIText>();
        // The tests look the built object up by this name, "Area-object" for "Area". The build
        // point is the area's own transform, so the object appears where the area stood.
        var template = new GameObject(name + "-object").MakeTemplate();
        template.AddComponent<MeshRenderer>();
        area._buildObjectTemplate = template.Transform;
        area._buildPoint = go.Transform;
        go.AddComponent<BuyableSaver>();
        // Switched off only after all components are added and their fields are set.
        if (!active) go.SetActive(false);
        return area;
    }

    [Fact]
    public void Paying_200_from_1000_takes_40_ticks_a_tenth_apart_and_buys_when_the_last_note_lands()
    {
        // Declared ahead of the fixture because the callback that assigns it runs inside the
        // fixture's constructor.
        BuildArea area = null;
        using var f = new BuyFixture(initialMoney: 1000, extra: _ => area = MakeArea("Area", new Vector3(0, 0, 0), 200));
        f.StandAt(new Vector3(0, 0, 0));
        float start = f.Host.GameTime;
        f.Host.StepUntil(() => f.Wallet.Amount == 800, 600);
        float debitEnd = f.Host.GameTime - start;
        Assert.InRange(debitEnd, 3.85f, 4.0f); // 39 waits of 0.1 s after the first tick
        // The price falls at the debit, but the purchase waits for the last note. Six ticks of 5
        // are in flight at that moment, hence the label's 30.
        Assert.Equal(0, area.CurrentPrice);
        Assert.False(area.IsObjectBought); // the last note is still flying
        // Each label update waits for its banknote's 0.6 s flight: six ticks are still in the air.
        Assert.Equal("30", area._priceText.Text);
        Assert.True(f.Host.StepUntil(() => !area.Alive(), 60));
        // 39 waits of 0.1 s and a flight of 0.6 s make 4.5 s.
        Assert.InRange(f.Host.GameTime - start, 4.45f, 4.6f);
        Assert.Equal(800, f.Wallet.Amount);
        Assert.NotNull(f.Host.Find("Area-object"));
    }

    [Theory]
    [InlineData(50, 10, 0, 150)]   // the wallet empties: 10 ticks, the label ends at 150
    [InlineData(12, 2, 2, 190)]    // two ticks (12 to 7 to 2), then the routine ends
    [InlineData(4, 0, 4, 200)]     // below 5 nothing is paid
    public void The_wallet_limits_the_ticks(int wallet, int ticks, int walletLeft, int priceLeft)
    {
        BuildArea area = null;
        using var f = new BuyFixture(initialMoney: wallet, extra: _ => area = MakeArea("Area", Vector3.Zero, 200));
        f.StandAt(Vector3.Zero);
        // Six seconds outlast even a full purchase of about 4.5 s, so no note is in flight and the
        // label must equal the price.
        f.Host.StepSeconds(6);
        Assert.Equal(walletLeft, f.Wallet.Amount);
        Assert.Equal(priceLeft, area.CurrentPrice);
        Assert.Equal(priceLeft.ToString(), area._priceText.Text);
        // Derives the ticks from the money spent: from 12 down to 2 is 10, two ticks of 5.
        Assert.Equal(ticks, (wallet - walletLeft) / 5);
        Assert.True(area.Alive());
    }

    [Fact]
    public void Coming_back_with_more_money_resumes_from_the_remaining_price_with_a_new_pace()
    {
        BuildArea area = null;
        using var f = new BuyFixture(initialMoney: 50, extra: _ => area = MakeArea("Area", Vector3.Zero, 200));
        f.StandAt(Vector3.Zero);
        f.Host.StepSeconds(5);
        Assert.Equal(150, area.CurrentPrice);
        // Leaving and returning starts a new payment, whose pace is worked out from the 150 still
        // owed and not from the first price of 200.
        f.WalkAway();
        f.Wallet.AddMoney(1000);
        f.StandAt(Vector3.Zero);
        // delay = 0.2 / 150 * 100 = 0.1333 s: 30 ticks
        float start = f.Host.GameTime;
        f.Host.StepUntil(() => area.CurrentPrice == 0, 600);
        // 30 ticks have 29 waits between them, about 3.87 s, with 0.05 s allowed either way.
        Assert.InRange(f.Host.GameTime - start, 29 * 0.1333f - 0.05f, 29 * 0.1333f + 0.05f);
    }

    [Fact]
    public void Standing_without_ever_letting_go_of_the_stick_spends_nothing()
    {
        BuildArea area = null;
        using var f = new BuyFixture(initialMoney: 1000, extra: _ => area = MakeArea("Area", Vector3.Zero, 200));
        f.Carrier.Transform.Position = Vector3.Zero;
        f.Host.Steer(new Vector2(0.01f, 1)); // held: the player keeps "moving"
        f.Controller.Enabled = false;          // pinned in place, as against a wall
        f.Host.StepSeconds(2);
        Assert.Equal(1000, f.Wallet.Amount);
        // Letting go of the stick is the only thing that changes, so the money spent in the next
        // half second is due to it.
        f.Host.Steer(Vector2.Zero);
        f.Host.Step();
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Wallet.Amount < 1000);
    }

    [Fact]
    public void A_bought_area_is_restored_without_its_animation_and_announces_itself()
    {
        var store = new MemoryPreferenceStore();
        // Puts a bought record in place before the engine exists, so the area finds it while it is
        // being set up.
        store.SetString("BuildArea" + "Area-id", "{\"money\":0,\"isBought\":true}");
        var bought = new List<BuildArea>();
        BuildArea area = null;
        // The event belongs to the engine being built: subscribe while building it.
        using var f = new BuyFixture(store, extra: _ =>
        {
            BuildArea.OnObjectBought.Add(a => bought.Add(a));
            area = MakeArea("Area", new Vector3(3, 0, 3), 200);
            area._buildObjectTemplate.GameObject.AddComponent<PopProbe>();
        });
        // The announcement has already come, exactly once, before the test makes its first step;
        // the area is checked as gone only after that step.
        Assert.Single(bought);
        f.Host.Step();
        Assert.False(area.Alive());
        var restored = f.Host.Find("Area-object");
        Assert.NotNull(restored);
        Assert.Equal(new Vector3(3, 0, 3), restored.Transform.Position);
        // The probe was added to the template and is found on the object built from it; the flag
        // shows that restoring asked for the animation to be left out.
        Assert.True(restored.GetComponent<PopProbe>().Disabled);
        Assert.Equal("{\"money\":0,\"isBought\":true}", store.GetString("BuildAreaArea-id"));
    }

    [Fact]
    public void A_paid_down_record_restores_the_price()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("BuildAreaArea-id", "{\"money\":150,\"isBought\":false}");
        BuildArea area = null;
        using var f = new BuyFixture(store, extra: _ => area = MakeArea("Area", Vector3.Zero, 200));
        // The stored 150 takes the place of the initial price of 200, in the price and on the
        // label, before any step.
        Assert.Equal(150, area.CurrentPrice);
        Assert.Equal("150", area._priceText.Text);
        f.Host.Pause();
        Assert.Equal("{\"money\":150,\"isBought\":false}", store.GetString("BuildAreaArea-id"));
    }

    [Fact]
    public void Buying_writes_the_bought_record_when_the_area_goes()
    {
        var store = new MemoryPreferenceStore();
        using var f = new BuyFixture(store, initialMoney: 100, extra: _ => MakeArea("Area", Vector3.Zero, 20));
        f.StandAt(Vector3.Zero);
        // By the pace formula a price of 20 means 4 ticks 1 s apart: 3 s of waits and 0.6 s of
        // flight, well within these 6 s.
        f.Host.StepSeconds(6);
        Assert.Equal(80, f.Wallet.Amount);
        Assert.Equal("{\"money\":0,\"isBought\":true}", store.GetString("BuildAreaArea-id"));
    }
}

/// <summary>Stands in for a station's creation animation.</summary>
internal sealed class PopProbe : Component, ICreateAnimation
{
    /// <summary>
    /// Stays false until DisableCreateAnimation is called, and nothing here sets it back.
    /// </summary>
    public bool Disabled;
    public void DisableCreateAnimation() => Disabled = true;
}
