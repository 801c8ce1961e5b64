namespace Larkmoor.Tests.Economy;

/// <summary>A player standing where two paying areas meet pays into one of them only: the one it entered last.</summary>
public class OnePayeeTests
{
    private const int Price = 30;

    private static PaymentTrigger Make(string kind, string name, Vector3 at) => kind == "build"
        ? BuildAreaTests.MakeArea(name, at, Price)
        : UpgradeTests.MakeUpgrade(name, at, Price, UpgradeType.Empty);

    private static int PriceOf(PaymentTrigger t) => t is BuildArea a ? a.CurrentPrice : ((MoneySpender)t).Area.CurrentPrice;

    // Two areas two metres wide whose volumes meet at x = 1; the player walks from inside one
    // across the seam and lets go of the stick on it, where its body is in both.
    [Theory]
    [InlineData("build", "build", 1f)]
    [InlineData("build", "build", -1f)]
    [InlineData("build", "upgrade", 1f)]
    [InlineData("upgrade", "build", 1f)]
    [InlineData("upgrade", "upgrade", -1f)]
    public void Stopping_on_the_seam_of_two_areas_pays_the_one_entered_last_in_full(string leftKind, string rightKind, float walk)
    {
        PaymentTrigger left = null, right = null;
        using var f = new BuyFixture(initialMoney: Price, extra: _ =>
        {
            left = Make(leftKind, "Left", new Vector3(0, 0, 0));
            right = Make(rightKind, "Right", new Vector3(2, 0, 0));
        });
        var (from, to) = walk > 0 ? (left, right) : (right, left);
        f.Carrier.Transform.Position = new Vector3(walk > 0 ? 0f : 2f, 0, 0);
        f.Carrier.Transform.Rotation = MathUtil.Euler(0, walk > 0 ? 90 : -90, 0);
        f.Host.Steer(new Vector2(walk, 0));
        Assert.True(f.Host.StepUntil(() => MathF.Abs(f.Carrier.Transform.Position.X - 1f) < 0.1f, 120));
        f.Host.Steer(Vector2.Zero);
        f.Host.Step();
        Assert.Same(f.Carrier, from.PlayerInside);
        Assert.Same(f.Carrier, to.PlayerInside);
        Assert.Same(to, PaymentTrigger.PayeeFor(f.Carrier));

        f.Host.StepSeconds(6f);
        Assert.Equal(0, f.Wallet.Amount);
        Assert.Equal(Price, PriceOf(from)); // nothing split off into the area entered first
        Assert.True(to is BuildArea ? !to.Alive() : ((MoneySpender)to).Area.IsObjectBought);
    }

    [Fact]
    public void Leaving_the_newer_area_hands_the_payments_back_to_the_one_still_under_the_player()
    {
        PaymentTrigger left = null, right = null;
        using var f = new BuyFixture(initialMoney: Price, extra: _ =>
        {
            left = Make("build", "Left", new Vector3(0, 0, 0));
            right = Make("upgrade", "Right", new Vector3(2, 0, 0));
        });
        // Put down on the seam while walking: both are entered in one step, and the one made later counts as entered last.
        f.Carrier.Transform.Position = new Vector3(1f, 0, 0);
        f.Host.Steer(new Vector2(0, 1));
        f.Host.Step(2);
        Assert.Same(right, PaymentTrigger.PayeeFor(f.Carrier));
        Assert.True(right.IsPayee);
        Assert.False(left.IsPayee);
        // Out of the right one, still in the left one: the left one takes the next stop.
        f.Carrier.Transform.Position = new Vector3(-0.2f, 0, 0);
        f.Host.Step(2);
        f.Host.Steer(Vector2.Zero);
        f.Host.Step();
        Assert.Same(left, PaymentTrigger.PayeeFor(f.Carrier));
        f.Host.StepSeconds(6f);
        Assert.False(left.Alive());
        Assert.Equal(Price, PriceOf(right));
        Assert.Equal(0, f.Wallet.Amount);
        Assert.Null(PaymentTrigger.PayeeFor(f.Carrier));
    }
}

public class PaymentPatchTests
{
    [Fact]
    public void A_patch_lights_up_while_the_player_stands_on_it_and_more_while_it_takes_money()
    {
        Larkmoor.Content.Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step(2);
        var area = Larkmoor.Content.Level1Build.Built.Area("Table 3"); // 50, more than the 30 in hand
        area.GameObject.SetActive(true);
        var lights = area.GetComponent<PaymentPatch>();
        var patch = lights._patch;
        host.Step();
        var idle = patch.Color;
        Assert.Equal(0, lights.State);
        var player = host.Find("Player").Transform;
        player.Position = area.Transform.Position;
        host.Steer(new Vector2(0, 1));
        host.Step(2);
        Assert.Equal(1, lights.State); // on it, not yet stopped
        host.Steer(Vector2.Zero);
        host.Step(2);
        Assert.Equal(2, lights.State);
        Assert.True(patch.Color.R + patch.Color.G + patch.Color.B > idle.R + idle.G + idle.B);
        Assert.True(host.StepUntil(() => !area.IsPaying, 600)); // the wallet runs dry
        host.Step();
        Assert.Equal(1, lights.State);
        player.Position = new Vector3(0, 0, -4);
        host.Steer(new Vector2(0, 1));
        host.Step(2);
        Assert.Equal(0, lights.State);
        Assert.Equal(idle, patch.Color);
    }
}
