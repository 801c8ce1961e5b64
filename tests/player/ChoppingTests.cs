/*
 * Moves a player in and out of trigger volumes and checks which weapon, animator flag and sound go
 * with the chopping zone it stands in. Placing the player is followed by a host step, in which
 * entering and leaving are noticed; changes in the piece count arrive through the zone's event
 * instead. Most cases use a zone that records chops and lets the test set its pieces, so an empty
 * zone needs no cutting. The sandbox case runs a real salami zone from the first cut to the
 * carried slices.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

/// <summary>A zone that only records: its pieces are a number the test sets.</summary>
internal sealed class RecordingZone : Component, IChoppingZone
{
    public event Action<IChoppingZone> OnPiecesCountChanged;
    public WeaponType Weapon = WeaponType.Knife;
    public int Pieces = 3;
    public readonly List<(Vector3 point, Quaternion rotation, Vector3 player)> Chops = new();

    public WeaponType WeaponType => Weapon;
    public bool HasPieces() => Pieces > 0;
    /// <summary>
    /// Records the chop without lowering Pieces, so the zone does not run empty on its own and
    /// chopping goes on until the test calls SetPieces.
    /// </summary>
    public void Chop(Vector3 chopPoint, Quaternion chopRotation, Vector3 playerPosition) => Chops.Add((chopPoint, chopRotation, playerPosition));
    public int Listeners => OnPiecesCountChanged?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Pieces changes before the event is raised, so a handler that calls HasPieces sees the new
    /// count.
    /// </summary>
    public void SetPieces(int n)
    {
        Pieces = n;
        OnPiecesCountChanged?.Invoke(this);
    }
}

public class ChoppingTests : IDisposable
{
    /// <summary>
    /// With a radius of 1 each and centres 1.6 apart, the volumes share x from 0.6 to 1.0 on the
    /// line between them.
    /// </summary>
    private static readonly Vector3 ZoneAt = new(0, 0, 6), PlainAt = new(1.6f, 0, 6); // the two volumes overlap
    private readonly PlayerFixture _f;
    private RecordingZone _zone;

    public ChoppingTests()
    {
        _f = new PlayerFixture(extra: e =>
        {
            _zone = Volume("Zone", ZoneAt).AddComponent<RecordingZone>();
            Volume("Plain Volume", PlainAt);
            ChoppingKit.EquipPlayer(e.Find(PlayerPrefab.PlayerName));
        });
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private static GameObject Volume(string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = GameLayers.Triggers };
        go.Transform.Position = at;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        return go;
    }

    private PlayerChopping Chopping => _f.Rig.Player.GetComponent<PlayerChopping>();
    private PlayerWeapons Weapons => _f.Rig.Player.GetComponent<PlayerWeapons>();
    private List<(string action, string clip, int voice)> Audio => _f.Host.Audio.Events;

    private void GoTo(Vector3 at)
    {
        _f.Rig.Player.Transform.Position = at;
        _f.Host.Step();
    }

    /// <summary>
    /// Models and Flags are read with one index: 0 knife, 1 katana, 2 scissors. Changing the order
    /// of one breaks the pairing with the other and with the numbers the tests pass in.
    /// </summary>
    private GameObject[] Models => new[] { Weapons._knifeInHand, Weapons._katanaInHand, Weapons._scissorsInHand };
    private static readonly string[] Flags = { "Chopping", "Slashing", "ScissorsCut" };

    /// <summary>Which weapon model is shown and which flag raised (-1: none), after the controller synced.</summary>
    private void AssertHolding(int index)
    {
        _f.Host.Step();
        // An index of -1 equals no i, so all three models and flags must then be off; with 0 to 2
        // the other two are checked to be off as well.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, Models[i].ActiveSelf);
            Assert.Equal(i == index, _f.Animator.GetBool(Flags[i]));
        }
    }

    /// <summary>
    /// The Empty row is the odd one: the zone still makes chopping active and the swing still
    /// sounds, though no model or flag shows. Katana and knife share one sound.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Knife, 0, "KnifeSwing")]
    [InlineData(WeaponType.Katana, 1, "KnifeSwing")]
    [InlineData(WeaponType.Scissors, 2, "ScissorsSnip")]
    [InlineData(WeaponType.Empty, -1, "KnifeSwing")]
    public void Entering_a_zone_takes_out_its_weapon_and_swings_with_its_sound_and_leaving_puts_it_away(WeaponType weapon, int model, string cue)
    {
        _zone.Weapon = weapon;
        GoTo(ZoneAt);
        Assert.True(Chopping.IsActive);
        Assert.Same(_zone, Chopping.ActiveZone);
        Assert.Equal(weapon, Weapons.ActiveWeapon);
        AssertHolding(model);

        Chopping.StartChop();
        var clip = cue == "KnifeSwing" ? SoundBank.KnifeSwing : SoundBank.ScissorsSnip;
        Assert.Equal(("play", clip.Name), (Audio[^1].action, Audio[^1].clip));

        GoTo(ZoneAt + new Vector3(0, 0, 4));
        Assert.False(Chopping.IsActive);
        Assert.Null(Chopping.ActiveZone);
        Assert.Equal(WeaponType.Empty, Weapons.ActiveWeapon);
        Assert.Equal(0, _zone.Listeners);
        AssertHolding(-1);
    }

    [Fact]
    public void Leaving_mid_swing_stops_the_swing_sound_at_once_and_leaving_another_volume_changes_nothing()
    {
        GoTo(ZoneAt + new Vector3(0.8f, 0, 0)); // inside both volumes
        // x = -0.5 is 0.5 from the zone's centre and 2.1 from the plain volume's, and the exit
        // from the plain one must not be taken for the zone's.
        GoTo(ZoneAt + new Vector3(-0.5f, 0, 0)); // out of the plain one only
        Assert.True(Chopping.IsActive);
        Assert.Same(_zone, Chopping.ActiveZone);
        Chopping.StartChop();
        Assert.True(_f.Host.Audio.IsPlaying(Audio[^1].voice));

        int before = Audio.Count;
        GoTo(ZoneAt + new Vector3(-4, 0, 0));
        Assert.Contains(Audio.Skip(before), e => e.action == "stop" && e.clip == SoundBank.KnifeSwing.Name);
        Assert.False(_f.Host.Audio.IsPlaying(Audio[^1].voice));
    }

    [Fact]
    public void Cutting_the_last_piece_puts_the_weapon_away_while_the_zone_stays_and_a_restore_starts_again()
    {
        _zone.Weapon = WeaponType.Katana;
        GoTo(ZoneAt);
        Chopping.StartChop();
        int before = Audio.Count;
        // The player does not move here, so the weapon is put away through the zone's event.
        // ActiveZone has to survive that, or the SetPieces(4) below would have nothing to restart.
        _zone.SetPieces(0);
        Assert.False(Chopping.IsActive);
        Assert.Same(_zone, Chopping.ActiveZone);
        Assert.Equal(WeaponType.Empty, Weapons.ActiveWeapon);
        AssertHolding(-1);
        Assert.DoesNotContain(Audio.Skip(before), e => e.action == "stop"); // the last swing plays out

        _zone.SetPieces(4);
        Assert.True(Chopping.IsActive);
        Assert.Equal(WeaponType.Katana, Weapons.ActiveWeapon);
        AssertHolding(1);
    }

    [Fact]
    public void Entering_an_empty_zone_sets_it_but_shows_no_weapon()
    {
        _zone.Pieces = 0;
        GoTo(ZoneAt);
        Assert.Same(_zone, Chopping.ActiveZone);
        Assert.False(Chopping.IsActive);
        Assert.Equal(WeaponType.Empty, Weapons.ActiveWeapon);
        AssertHolding(-1);
    }

    [Fact]
    public void A_hit_hands_the_chop_point_and_the_player_position_to_the_zone_and_does_nothing_but_log_while_off()
    {
        Chopping.Chop();
        Assert.Equal(1, _f.Host.Logs.Count("CHOP"));
        Assert.Empty(_zone.Chops);

        GoTo(ZoneAt + new Vector3(0.5f, 0, 0));
        // The step in GoTo may already have let the swing animation hit, so the list is cleared
        // for Single to see this one call.
        _zone.Chops.Clear();
        Chopping.Chop();
        var chopPoint = _f.Rig.Player.Transform.Find("ChopPoint");
        var (point, rotation, player) = _zone.Chops.Single();
        Assert.Equal(chopPoint.Position, point);
        Assert.Equal(chopPoint.Rotation, rotation);
        Assert.Equal(_f.Rig.Player.Transform.Position, player);
    }

    [Fact]
    public void The_swing_animation_raises_one_swing_sound_and_one_hit_per_loop_while_chopping()
    {
        GoTo(ZoneAt);
        int sounds = Audio.Count;
        int logs = _f.Host.Logs.Count("CHOP");
        // 1.7 s covers two whole loops of 0.6 s and 0.5 s of a third, so three swings and hits are
        // due; a fourth loop would begin at 1.8 s.
        _f.Host.StepSeconds(1.7f);
        int swings = Audio.Skip(sounds).Count(e => e.action == "play" && e.clip == SoundBank.KnifeSwing.Name);
        int hits = _f.Host.Logs.Count("CHOP") - logs;
        Assert.Equal(3, swings); // a 0.6 s loop
        Assert.Equal(3, hits);
        Assert.Equal(3, _zone.Chops.Count);

        _zone.SetPieces(0);
        _f.Host.StepSeconds(1f);
        Assert.Equal(3, _zone.Chops.Count);
        Assert.Equal("Idle", _f.Animator.CurrentState);
    }

    [Fact]
    public void Two_volumes_of_one_zone_hold_a_single_subscription()
    {
        // The larger sphere sits on the same object, so one step takes the player into both and
        // the same zone can be entered twice. A second subscription would show as 2 listeners.
        var second = _zone.GameObject.AddComponent<SphereCollider>();
        second.IsTrigger = true;
        second.Radius = 1.5f;
        GoTo(ZoneAt);
        Assert.Equal(1, _zone.Listeners);
        _zone.SetPieces(0);
        _zone.SetPieces(2);
        Assert.Equal(WeaponType.Knife, Weapons.ActiveWeapon);
    }
}

public class SandboxChoppingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public SandboxChoppingTests() { Catalog.RegisterAll(); _host.Load(Catalog.SandboxScene); _host.Step(); }
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Standing_at_the_salami_board_cuts_it_with_the_katana_to_both_sides_and_walking_over_the_slices_grabs_them()
    {
        var player = _host.Find("Player");
        var zone = _host.Find("Salami Chopping Zone").GetComponent<ChoppingZoneSalami>();
        var weapons = player.GetComponent<PlayerWeapons>();
        var carrier = player.GetComponent<PlayerCarrier>();
        var pieces = zone._pieces.ToList();
        var start = pieces.Select(p => p.Transform.Position).ToList();

        player.Transform.Position = SandboxChopping.SalamiAt + new Vector3(0, 0, 1f);
        player.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        _host.Step(2);
        Assert.Equal(WeaponType.Katana, weapons.ActiveWeapon);
        Assert.True(weapons._katanaInHand.ActiveSelf);
        Assert.True(_host.StepUntil(() => !zone.HasPieces(), 60 * 8));
        Assert.Equal(WeaponType.Empty, weapons.ActiveWeapon);
        Assert.Contains(_host.Engine.Objects, o => o.Name.StartsWith("Chop Effect") && !o.IsDestroyed && o.ActiveInHierarchy);

        // The wait does two jobs: the effects must be gone after it, and the pieces must have
        // become ready to pick up.
        _host.StepSeconds(2.5f);
        Assert.DoesNotContain(_host.Engine.Objects, o => o.Name.StartsWith("Chop Effect") && !o.IsDestroyed && o.ActiveInHierarchy);
        for (int i = 0; i < pieces.Count; i++)
        {
            float dx = pieces[i].Transform.Position.X - start[i].X;
            // Even indexes go to negative x and odd ones to positive: piece 0 must end more than
            // 0.2 below its start, piece 1 more than 0.2 above.
            Assert.True(i % 2 == 0 ? dx < -0.2f : dx > 0.2f, $"piece {i} moved {dx} along x");
            Assert.True(pieces[i].CanPick);
        }

        foreach (var piece in pieces)
        {
            // A full carrier ends the walk, so slices may be left over; the count below needs the
            // board to yield at least MaxItemsCount of them.
            if (!carrier.HasFreeSpace) break;
            var p = piece.Transform.Position;
            player.Transform.Position = new Vector3(p.X, 0, p.Z + 0.45f);
            _host.StepSeconds(0.15f);
        }
        _host.StepSeconds(0.3f);
        Assert.Equal(carrier.MaxItemsCount, carrier.ItemsCount);
        Assert.All(carrier.Items, item => Assert.Equal(ItemType.Salami, item.Type));
    }
}
