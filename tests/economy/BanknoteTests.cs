/*
 * Checks how a loose banknote reaches the wallet, either pulled by the magnet or picked directly.
 * The constructor builds a wallet, a note template, a player whose transform serves as the hand,
 * and an audio source with the pick sound. xUnit creates the class anew for each test case, so the
 * host, wallet and sounds are not shared between cases.
 */
namespace Larkmoor.Tests.Economy;

public class BanknoteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MoneyController _wallet;
    private Money _template;
    private Transform _hand;

    public BanknoteTests()
    {
        _host.Build(_ =>
        {
            _wallet = EconomyFixture.Wallet("Wallet", 0).wallet;
            _template = EconomyFixture.Banknote(10);
            var player = new GameObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(0, 0, 0);
            _hand = player.Transform;
            var audio = new GameObject("Audio").AddComponent<AudioController>();
            audio._sourceSfxOneShot = audio.GameObject.AddComponent<AudioSource>();
            audio._clips.Add(new AudioController.AudioClipType(ClipType.PickMoney, new AudioClip("pick-money", new float[10])));
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Spawns a copy of the template and then overrides its amount, so the template itself keeps
    /// its 10.
    /// </summary>
    private Money Drop(Vector3 at, int amount = 10)
    {
        var note = Component.Spawn(_template, at, Quaternion.Identity);
        note.Amount = amount;
        return note;
    }

    /// <summary>
    /// The template's pick delay is 1 s. The first pull comes after about 0.92 s and is refused
    /// without a sound; the second, after about 1.07 s, takes hold. The credit waits for the flight
    /// to end: nothing at 0.35 s, 10 by 0.45 s.
    /// </summary>
    [Fact]
    public void A_note_cannot_be_pulled_during_its_pick_delay_and_credits_on_arrival_afterwards()
    {
        var note = Drop(new Vector3(1, 0, 1));
        _host.Step();
        _host.StepSeconds(0.9f);
        note.MagnetTween(_hand);
        Assert.Null(note.Transform.Parent);
        Assert.True(note.GetComponent<Collider>().Enabled);

        _host.StepSeconds(0.15f);
        Assert.Empty(_host.Audio.Events);
        note.MagnetTween(_hand);
        Assert.Same(_hand, note.Transform.Parent);
        Assert.False(note.GetComponent<Collider>().Enabled);
        Assert.True(note.GetComponent<Rigidbody>().IsKinematic);
        Assert.Equal(new[] { ("oneshot", "pick-money", -1) }, _host.Audio.Events);

        _host.StepSeconds(0.35f);
        Assert.Equal(0, _wallet.Amount);
        _host.StepSeconds(0.1f);
        Assert.Equal(10, _wallet.Amount);
        Assert.False(note.Alive());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void Picking_credits_the_amount_removes_the_note_and_announces_it(int amount)
    {
        var note = Drop(Vector3.Zero, amount);
        // Starting from 5 shows that the pick adds to the balance instead of replacing it: a note
        // of 25 gives 30, a note of 0 leaves 5.
        _wallet.SetAmount(5);
        int picked = 0;
        note.OnPicked += () => picked++;
        note.Pick();
        Assert.Equal(1, picked);
        Assert.Equal(5 + amount, _wallet.Amount);
        // The credit and the event happen inside Pick, while the removal is checked only after a
        // step.
        _host.Step();
        Assert.False(note.Alive());
    }
}
