/*
 * Lays banknotes in a ring around a player at the origin and checks when the magnet starts to pull
 * them. xUnit creates the class anew for each test case, so each has its own host, wallet and
 * template, and Dispose ends that host. Lay spawns the notes, the tests step time, and Pulled
 * tells how many have been taken so far.
 */
namespace Larkmoor.Tests.Economy;

public class MoneyPickerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MoneyController _wallet;
    private Money _template;
    private PlayerMoneyPicker _picker;

    public MoneyPickerTests()
    {
        _host.Build(_ =>
        {
            _wallet = EconomyFixture.Wallet("Wallet", 0).wallet;
            _template = EconomyFixture.Banknote(10, canPickDelay: 0.5f);
            var player = new GameObject("Player") { Tag = "Player", Layer = GameLayers.Player };
            _picker = player.AddComponent<PlayerMoneyPicker>();
            _picker._layerMask = Layers.Mask(GameLayers.Money);
            // A collider close to the player that is not put on the money layer and carries no
            // Money; the picker has to cope with it nearby.
            var stray = new GameObject("Crate");
            stray.Transform.Position = new Vector3(0.5f, 0, 0);
            stray.AddComponent<BoxCollider>();
        });
    }

    public void Dispose() => _host.Dispose();

    private List<Money> Lay(int count, float radius)
    {
        var notes = new List<Money>();
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var note = Component.Spawn(_template, new Vector3(MathF.Cos(a) * radius, 0.05f, MathF.Sin(a) * radius), Quaternion.Identity);
            // Kinematic, so gravity does not move the note from where it was laid.
            note.GetComponent<Rigidbody>().IsKinematic = true;
            notes.Add(note);
        }
        return notes;
    }

    /// <summary>
    /// A lying note has no parent. One counts as pulled once it has been given a parent or is no
    /// longer alive, so notes still on their way are included.
    /// </summary>
    private static int Pulled(List<Money> notes) => notes.Count(n => !n.Alive() || n.Transform.Parent != null);

    [Fact]
    public void The_magnet_starts_one_note_per_step_of_a_tenth_of_a_second()
    {
        var notes = Lay(20, 2f);
        _host.StepUntil(() => Pulled(notes) > 0, 120);
        float first = _host.GameTime;
        Assert.Equal(1, Pulled(notes));
        var times = new List<float> { first };
        // The limit of 5 s ends the loop if notes stop being taken; the count of times below then
        // fails.
        while (Pulled(notes) < notes.Count && _host.GameTime < first + 5)
        {
            int before = Pulled(notes);
            _host.Step();
            if (Pulled(notes) > before)
            {
                Assert.Equal(before + 1, Pulled(notes));
                times.Add(_host.GameTime);
            }
        }
        Assert.Equal(20, times.Count);
        // Twenty notes have 19 gaps of 0.1 s between them, which makes the 1.9 s checked next.
        for (int i = 1; i < times.Count; i++) Assert.Equal(0.1f, times[i] - times[i - 1], 3);
        Assert.Equal(1.9f, times[^1] - first, 3);
        // Gives the last note time to arrive before the wallet is read: 20 notes of 10 make 200.
        _host.StepSeconds(0.5f);
        Assert.Equal(200, _wallet.Amount);
    }

    [Fact]
    public void Notes_in_their_pick_delay_or_out_of_reach_are_left_lying()
    {
        var far = Lay(4, 3.6f);
        _host.Step();
        var near = Lay(1, 1f);
        // The template's delay is 0.5 s. At 0.45 s the note must still lie there; at 0.6 s the
        // delay and one 0.1 s magnet step have passed.
        _host.StepSeconds(0.45f);
        Assert.Equal(0, Pulled(near));
        _host.StepSeconds(0.15f);
        Assert.Equal(1, Pulled(near));
        _host.StepSeconds(2f);
        Assert.Equal(0, Pulled(far));

        // The magnet keeps polling: a note brought into reach is taken within one step.
        far[0].Transform.Position = new Vector3(0, 0.05f, 2.5f);
        _host.StepSeconds(0.12f);
        Assert.Equal(1, Pulled(far));
    }
}
