/*
 * Exercises MoneyController in a headless host: where credits and debits land, what the label
 * shows, and when the notes of a payment animation call back. The tests build a scene, advance
 * time by hand with Step and StepSeconds, then read amounts, labels and scene objects.
 * MoneyController.Instance is shared state that the wallet built last takes over, so the order of
 * building decides which wallet is charged. Flying a note and changing the amount are separate
 * calls, and the flight tests cover the first.
 */
namespace Larkmoor.Tests.Economy;

public class WalletTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene or game time carries
    /// over in the host.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Credits_and_debits_go_to_the_registered_wallet_whichever_instance_is_called()
    {
        (MoneyController wallet, UIText label) a = default, b = default;
        _host.Build(_ =>
        {
            a = EconomyFixture.Wallet("A", 100);
            // Built second, so B becomes Instance, while A's label must still show A's own 100.
            b = EconomyFixture.Wallet("B", 50);
        });
        Assert.Same(b.wallet, MoneyController.Instance);
        Assert.Equal("100", a.label.Text);

        // Both calls are made on A, yet A stays at 100 and B goes 50 + 30 - 5 = 75.
        a.wallet.AddMoney(30);
        a.wallet.SpendMoney(5);
        Assert.Equal(100, a.wallet.Amount);
        Assert.Equal(75, b.wallet.Amount);
        Assert.Equal("75", b.label.Text);

        // SetAmount is not redirected: it writes to the wallet it is called on and leaves the
        // registered one at 75.
        a.wallet.SetAmount(7);
        Assert.Equal(7, a.wallet.Amount);
        Assert.Equal("7", a.label.Text);
        Assert.Equal(75, b.wallet.Amount);
    }

    /// <summary>
    /// The amount is simply initial minus spend: 10 - 25 leaves -15, and a negative spend adds, 0 -
    /// (-1234567) giving 1234567 with no group separators.
    /// </summary>
    [Theory]
    [InlineData(10, 25, -15, "-15")]
    [InlineData(0, -1234567, 1234567, "1234567")]
    [InlineData(5, 5, 0, "0")]
    public void Spending_neither_checks_nor_clamps_and_the_label_shows_plain_digits(int initial, int spend, int amount, string text)
    {
        (MoneyController wallet, UIText label) w = default;
        _host.Build(_ => w = EconomyFixture.Wallet("W", initial));
        w.wallet.SpendMoney(spend);
        Assert.Equal(amount, w.wallet.Amount);
        Assert.Equal(text, w.label.Text);
    }

    /// <summary>A wallet of 100 whose paying notes (turned a quarter) fly from a bank a metre up.</summary>
    private (MoneyController wallet, Transform bank) PayingWallet()
    {
        MoneyController wallet = null;
        Transform bank = null;
        _host.Build(_ =>
        {
            bank = new GameObject("Bank").Transform;
            bank.Position = new Vector3(0, 1, 0);
            var flying = new GameObject("Paying Note");
            flying.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            // The template bears the same name as its flying copies. The tests rely on Find
            // passing it over, as they expect null once the copies have landed.
            flying.MakeTemplate();
            wallet = EconomyFixture.Wallet("W", 100, bank, flying.Transform).wallet;
        });
        _host.Step();
        return (wallet, bank);
    }

    [Fact]
    public void Two_payments_started_apart_land_as_far_apart_each_calling_back_once()
    {
        var (wallet, bank) = PayingWallet();

        var landed = new List<(string who, float at)>();
        var target = new Vector3(4, 0, 2);
        wallet.SpendAnimation(target, () => landed.Add(("first", _host.GameTime)));
        // No step has run since the call, so this is the very time the flight began.
        float firstStart = _host.GameTime;
        var note = _host.Find("Paying Note");
        Assert.NotNull(note);
        Assert.Equal(bank.Position, note.Transform.Position);
        // The dot product of two equal unit quaternions is 1, so the copy must have kept the
        // template's quarter turn.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), note.Transform.Rotation) > 0.9999f);

        _host.Step(3);
        wallet.SpendAnimation(target, () => landed.Add(("second", _host.GameTime)));
        float secondStart = _host.GameTime;

        _host.StepSeconds(1.2f);
        Assert.Equal(new[] { "first", "second" }, landed.Select(l => l.who));
        // The flight lasts 0.6 s, but a landing shows only on a step, so it may come up to one
        // frame of 1/60 s late. The 1e-3 absorbs float rounding.
        Assert.InRange(landed[0].at - firstStart, 0.6f - 1e-3f, 0.6f + 1f / 60 + 1e-3f);
        Assert.Equal(secondStart - firstStart, landed[1].at - landed[0].at, 3);
        Assert.Null(_host.Find("Paying Note"));
        Assert.Equal(100, wallet.Amount);
    }

    [Fact]
    public void Payments_with_a_value_call_back_each_with_its_own_and_a_later_payment_flies_a_new_note()
    {
        var (wallet, bank) = PayingWallet();

        var landed = new List<int>();
        Action<int> onLanded = landed.Add;
        wallet.SpendAnimation(new Vector3(4, 0, 2), onLanded, 30);
        _host.Step(3);
        wallet.SpendAnimation(new Vector3(4, 0, 2), onLanded, 20);
        // The template is in Objects too and has to be filtered out by hand. The references are
        // kept to compare with the later note.
        var flown = _host.Engine.Objects.Where(o => o.Name == "Paying Note" && !o.IsTemplate).ToList();
        Assert.Equal(2, flown.Count);
        _host.StepSeconds(0.65f);
        Assert.Equal(new[] { 30, 20 }, landed);
        Assert.Null(_host.Find("Paying Note"));

        // The next note is a new one, flying from the bank to its own target and calling back once.
        wallet.SpendAnimation(new Vector3(-3, 0, 1), onLanded, 10);
        var again = _host.Find("Paying Note");
        Assert.DoesNotContain(again, flown);
        Assert.Equal(bank.Position, again.Transform.Position);
        _host.StepSeconds(0.7f);
        Assert.Equal(new[] { 30, 20, 10 }, landed);
        Assert.True(again.IsDestroyed);
    }

    [Fact]
    public void A_payment_flight_cut_short_by_the_scene_ending_never_calls_back()
    {
        SceneRegistry.Register("Wallet Test Scene", _ =>
        {
            var bank = new GameObject("Bank").Transform;
            var flying = new GameObject("Paying Note").MakeTemplate();
            EconomyFixture.Wallet("W", 10, bank, flying.Transform);
        });
        SceneRegistry.Register("Wallet Test Empty", _ => new GameObject("Nothing"));
        _host.Load("Wallet Test Scene");
        _host.Step();
        int calls = 0;
        MoneyController.Instance.SpendAnimation(Vector3.One, () => calls++);
        // Half of the 0.6 s flight, so the note is still in the air when the next scene loads. The
        // 1 s after that would be ample for it to land.
        _host.StepSeconds(0.3f);
        _host.Load("Wallet Test Empty");
        _host.StepSeconds(1f);
        Assert.Equal(0, calls);
    }
}
