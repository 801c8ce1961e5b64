/*
 * Checks how MoneyPile lays a payment out as stacked notes and reports when they have been picked
 * up. CreatePiles sets BanknotsCount and spawns the notes; picking them pays the wallet and leads
 * to OnAllMoneyPicked, which the constructor counts in _allPicked. xUnit builds the class anew for
 * each case, so that counter starts at zero.
 */
namespace Larkmoor.Tests.Economy;

public class MoneyPileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MoneyPile _pile;
    private MoneyController _wallet;
    private int _allPicked;

    public MoneyPileTests()
    {
        _host.Build(_ =>
        {
            _wallet = EconomyFixture.Wallet("Wallet", 0).wallet;
            _pile = new GameObject("Table").AddComponent<MoneyPile>();
            _pile._moneyTemplate = EconomyFixture.Banknote();
        });
        _pile.OnAllMoneyPicked += () => _allPicked++;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // Expected notes as "amount@x,y,z" in spawn order, centre (1, 0.8, 2), defaults 10 / 0.15 / 0.5.
    [Theory]
    [InlineData(25, "10@1,0.8,2|10@1,0.95,1.5|5@1,1.1,2.5")]
    [InlineData(15, "10@1,0.8,1.75|5@1,0.95,2.25")]
    [InlineData(10, "10@1,0.8,2")]
    [InlineData(70, "10@1,0.8,2|10@1,0.95,1.5|10@1,1.1,2.5|10@1,1.25,2|10@1,1.4,1.5|10@1,1.55,2.5|10@1,1.7,2")]
    [InlineData(3, "3@1,0.8,2")]
    public void A_payment_is_laid_out_as_stacks_that_add_up_to_the_price(int price, string expected)
    {
        // Each note lies 0.15 higher than the one before, and z cycles through the stacks 0.5
        // apart. With three or more notes the order is centre, minus 0.5, plus 0.5, so the fourth
        // of a 70 payment is back at z = 2. Two notes straddle the centre at 1.75 and 2.25. What
        // is left after the full tens becomes a smaller last note: 25 gives 10, 10 and 5.
        var center = new Vector3(1, 0.8f, 2);
        _pile.CreatePiles(center, price);
        var notes = EconomyFixture.LyingNotes(_host.Engine);
        var actual = string.Join("|", notes.Select(n =>
        {
            var p = n.Transform.Position;
            return $"{n.Amount}@{Math.Round(p.X, 3)},{Math.Round(p.Y, 3)},{Math.Round(p.Z, 3)}";
        }));
        Assert.Equal(expected, actual);
        Assert.Equal(price, notes.Sum(n => n.Amount));
        Assert.Equal(notes.Count, _pile.BanknotsCount);
        Assert.All(notes, n => Assert.Equal(Quaternion.Identity, n.Transform.Rotation));
        Assert.All(notes, n => Assert.Null(n.Transform.Parent));
    }

    [Theory]
    [InlineData(25, new[] { 2, 0, 1 })]
    [InlineData(25, new[] { 0, 1, 2 })]
    [InlineData(70, new[] { 6, 5, 4, 3, 2, 1, 0 })]
    [InlineData(10, new[] { 0 })]
    public void The_table_hears_once_when_the_last_note_of_the_payment_is_picked(int price, int[] order)
    {
        _pile.CreatePiles(Vector3.Zero, price);
        var notes = EconomyFixture.LyingNotes(_host.Engine);
        for (int i = 0; i < order.Length; i++)
        {
            // Checked before each pick, so a report that comes while notes still lie there fails
            // at once.
            Assert.Equal(0, _allPicked);
            notes[order[i]].Pick();
            _host.Step();
        }
        Assert.Equal(1, _allPicked);
        Assert.Equal(price, _wallet.Amount);
        Assert.Empty(EconomyFixture.LyingNotes(_host.Engine));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-20)]
    public void A_price_of_zero_or_less_lays_nothing_and_never_reports(int price)
    {
        _pile.CreatePiles(Vector3.Zero, price);
        Assert.Empty(EconomyFixture.LyingNotes(_host.Engine));
        // The count comes from the division even when nothing is laid: -20 / 10 gives -2.
        Assert.Equal(price / 10, _pile.BanknotsCount);
        Assert.Equal(0, _allPicked);
    }

    [Fact]
    public void Notes_of_an_earlier_payment_count_against_the_new_one()
    {
        _pile.CreatePiles(Vector3.Zero, 20);
        // Taken before the second payment, so both entries belong to the first one.
        var old = EconomyFixture.LyingNotes(_host.Engine);
        _pile.CreatePiles(new Vector3(3, 0, 0), 10);
        // The second payment replaced the count of 2 with 1, so picking one old note brings it to
        // zero and reports, although two notes still lie there. The next pick goes past zero and
        // reports nothing more.
        old[0].Pick();
        Assert.Equal(1, _allPicked);
        old[1].Pick();
        Assert.Equal(1, _allPicked);
    }

    [Fact]
    public void A_note_value_that_is_not_positive_lays_nothing()
    {
        // The note value divides the price, so zero must lead to an empty result and not to a
        // division error.
        _pile._banknotePrice = 0;
        _pile.CreatePiles(Vector3.Zero, 30);
        Assert.Empty(EconomyFixture.LyingNotes(_host.Engine));
    }
}
