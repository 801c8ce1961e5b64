/*
 * Checks how MoneyBlast turns a price into loose banknotes scattered around a point. Build creates
 * the blast with a template of the wanted note value; the tests then throw notes by a direct call
 * or a key press and inspect what lies in the scene. xUnit makes a new instance of the class for
 * each test case, so no notes carry over.
 */
namespace Larkmoor.Tests.Economy;

public class MoneyBlastTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MoneyBlast _blast;

    public void Dispose() => _host.Dispose();

    private void Build(int noteValue)
    {
        _host.Build(_ =>
        {
            _blast = new GameObject("Blast").AddComponent<MoneyBlast>();
            _blast._moneyTemplate = EconomyFixture.Banknote(noteValue);
        });
        _host.Step();
    }

    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(1, 2, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(-6, 2, 0)]
    [InlineData(50, 0, 0)]
    public void A_blast_throws_whole_notes_of_the_templates_value(int price, int noteValue, int expected)
    {
        // The count is price / value in whole numbers: 7 / 2 gives 3 notes and drops the remainder
        // of 1, while -6 / 2 gives -3 and throws none.
        Build(noteValue);
        var center = new Vector3(4, 1, -3);
        _blast.Blast(center, price);
        var notes = EconomyFixture.LyingNotes(_host.Engine);
        Assert.Equal(expected, notes.Count);
        Assert.All(notes, n =>
        {
            Assert.Equal(noteValue, n.Amount);
            Assert.InRange(Vector3.Distance(n.Transform.Position, center), 0f, 1.0001f);
        });
    }

    [Fact]
    public void Key_F_throws_the_debug_price_at_the_fixed_point()
    {
        Build(1);
        Assert.Same(_blast, MoneyBlast.Instance);
        _host.TapKey(Key.F);
        var notes = EconomyFixture.LyingNotes(_host.Engine);
        Assert.Equal(4, notes.Count);
        Assert.All(notes, n => Assert.InRange(Vector3.Distance(n.Transform.Position, new Vector3(0, 2, 0)), 0f, 1.0001f));
        // Three more frames add no notes, so one tap makes one blast.
        _host.Step(3);
        Assert.Equal(4, EconomyFixture.LyingNotes(_host.Engine).Count);
    }

    [Fact]
    public void Thrown_notes_get_random_whole_degree_rotations()
    {
        Build(1);
        _blast.Blast(Vector3.Zero, 6);
        var rotations = EconomyFixture.LyingNotes(_host.Engine).Select(n => n.Transform.Rotation).ToList();
        Assert.Equal(6, rotations.Distinct().Count());
        foreach (var r in rotations)
        {
            var e = MathUtil.ToEuler(r);
            // Going from quaternion back to Euler angles loses some precision, hence the margin of
            // 0.05 degrees.
            foreach (var angle in new[] { e.X, e.Y, e.Z })
                Assert.InRange(MathF.Abs(angle - MathF.Round(angle)), 0f, 0.05f);
        }
    }
}
