/*
 * Checks how the four chopping zones cut pieces loose, push them, and restore themselves once the
 * pieces have been taken. ZoneFixture builds one zone with its model, templates and pieces, and
 * logs the game time of each count-changed event. Tests call Chop directly in place of a weapon
 * and Grab in place of the picker, stepping the host whenever physics, tweens or the restore need
 * time. The usual path is to chop until the zone is empty, grab the pieces, then wait for one
 * further event that marks the restore.
 */
namespace Larkmoor.Tests.Production;

/// <summary>
/// Selects the zone component in ZoneFixture. Tomato is the fallback case there and gets no full
/// model.
/// </summary>
public enum ZoneKind { Cheese, Salami, SalamiHorizontal, Tomato }

/// <summary>A zone at <see cref="At"/> (1 m above the floor) with three free-floating kinematic pieces of mass 1 under its model.</summary>
internal sealed class ZoneFixture : IDisposable
{
    public static readonly Vector3 At = new(3, 1, 2);
    /// <summary>
    /// One frame of the host, used to turn a force on a mass of 1 into the velocity it adds.
    /// </summary>
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host = new();
    public ChoppingZoneBase Zone;
    public Transform Model, FullModel, Effect;
    public Item Template;
    public readonly List<PickableResource> Pieces = new();
    /// <summary>
    /// Game time of each count-changed event, so its count is the number of events and its entries
    /// can be used to measure durations.
    /// </summary>
    public readonly List<float> Raised = new();

    /// <param name="offsets">Piece positions relative to the zone (three by default).</param>
    public ZoneFixture(ZoneKind kind, float modelYaw = 0f, Vector3[] offsets = null, float pieceScale = 1f)
    {
        // The length of this array decides how many pieces the zone gets, and so how many chops
        // empty it.
        offsets ??= new[] { new Vector3(-0.2f, 0, 0), new Vector3(0, 0, 0), new Vector3(0.2f, 0, 0) };
        Host.Build(_ =>
        {
            var root = new GameObject("Zone") { Layer = GameLayers.Triggers };
            root.Transform.Position = At;
            var trigger = root.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            Model = new GameObject("Model", root.Transform).Transform;
            Model.LocalRotation = MathUtil.Euler(0, modelYaw, 0);
            var full = new GameObject("Full", root.Transform);
            // Starts hidden; the restore shows it while the zone grows back and hides it again at
            // the end.
            full.SetActive(false);
            FullModel = full.Transform;
            var effect = new GameObject("Effect");
            effect.AddComponent<ParticleEffect>();
            effect.MakeTemplate();
            Effect = effect.Transform;
            var item = new GameObject("Cheese Item").AddComponent<Item>();
            item._type = ItemType.Cheese;
            item.GameObject.MakeTemplate();
            Template = item;

            for (int i = 0; i < offsets.Length; i++)
            {
                var go = new GameObject("Piece" + i) { Layer = GameLayers.Pieces };
                go.Transform.SetParent(Model, false);
                // Set in world space after parenting, so a turned model does not rotate the
                // offsets. With modelYaw 90, an offset of +x still lies at +x of the zone.
                go.Transform.Position = At + offsets[i];
                // Turns the pieces by 0, 15 and 30 degrees so that a restore that mixes up their
                // rotations is noticed.
                go.Transform.Rotation = MathUtil.Euler(0, 15 * i, 0);
                go.Transform.LocalScale = new Vector3(pieceScale);
                go.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
                go.AddComponent<Rigidbody>().IsKinematic = true;
                go.AddComponent<TrailEffect>().Enabled = false;
                var piece = go.AddComponent<PickableResource>();
                piece._resourceTemplate = item;
                Pieces.Add(piece);
            }

            Zone = kind switch
            {
                ZoneKind.Cheese => root.AddComponent<ChoppingZone>(),
                ZoneKind.Salami => root.AddComponent<ChoppingZoneSalami>(),
                ZoneKind.SalamiHorizontal => root.AddComponent<ChoppingZoneSalamiHorizontal>(),
                _ => root.AddComponent<ChoppingZoneTomato>(),
            };
            Zone._weaponType = WeaponType.Knife;
            Zone._model = Model;
            Zone._fullModel = kind == ZoneKind.Tomato ? null : FullModel;
            Zone._chopEffect = Effect;
            // The zone gets its own list, so the tests can keep indexing Pieces in creation order
            // whatever the zone does with its copy.
            Zone._pieces = new List<PickableResource>(Pieces);
            Zone.OnPiecesCountChanged += _ => Raised.Add(Host.GameTime);
        });
        Host.Step();
    }

    /// <summary>A landed chop with the chop point on the zone.</summary>
    public void Chop(Vector3? player = null) => Zone.Chop(At, Quaternion.Identity, player ?? At + new Vector3(5, 0, 0));

    /// <summary>What the grab picker does to a piece: take it, then hide it at the end of its flight.</summary>
    public void Grab(PickableResource piece) { piece.Pick(); piece.Delete(); }

    /// <summary>
    /// Counts the live, active copies spawned by cuts; the template is not counted.
    /// </summary>
    public int EffectCopies => Host.Engine.Objects.Count(o => o.Name == "Effect" && !o.IsDestroyed && o.ActiveInHierarchy);

    public void Dispose() => Host.Dispose();
}

public class ChoppingZoneTests
{
    /// <summary>
    /// Drops the height and normalises. The world z ends up in the Y of the result, which is why
    /// callers compare Y with a z value.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Theory]
    [InlineData(ZoneKind.Cheese, 1.6f)]
    [InlineData(ZoneKind.Salami, 2f)]
    [InlineData(ZoneKind.SalamiHorizontal, 2f)]
    [InlineData(ZoneKind.Tomato, 2f)]
    public void A_chop_point_exactly_on_the_radius_cuts_and_one_just_beyond_does_nothing(ZoneKind kind, float radius)
    {
        using var f = new ZoneFixture(kind);
        // One millimetre outside the radius, which must leave no trace: no event, vibration,
        // effect or loosened piece.
        var beyond = ZoneFixture.At + new Vector3(0, 0, radius + 1e-3f);
        f.Zone.Chop(beyond, Quaternion.Identity, ZoneFixture.At + Vector3.UnitX);
        Assert.Empty(f.Raised);
        Assert.Empty(f.Host.Engine.Vibrations);
        Assert.Equal(0, f.EffectCopies);
        Assert.True(f.Pieces[0].Body.IsKinematic);

        // The offset is vertical this time, so the test also shows that the reach is measured in
        // three dimensions and that the limit itself counts as a hit.
        var onRadius = ZoneFixture.At + new Vector3(0, radius, 0);
        var rotation = MathUtil.Euler(0, 90, 0);
        f.Zone.Chop(onRadius, rotation, ZoneFixture.At + Vector3.UnitX);
        Assert.Single(f.Raised);
        Assert.Equal(new long[] { 50 }, f.Host.Engine.Vibrations);
        var effect = f.Host.Engine.Objects.Single(o => o.Name == "Effect" && !o.IsDestroyed && o.ActiveInHierarchy);
        Assert.Equal(onRadius, effect.Transform.Position);
        Assert.True(MathUtil.Angle(rotation, effect.Transform.Rotation) < 0.01f);
        // A cut piece leaves the model and is handed over to physics.
        Assert.False(f.Pieces[0].Body.IsKinematic);
        Assert.Null(f.Pieces[0].Transform.Parent);
    }

    /// <summary>
    /// The row values are the model yaw, the player's x and z offset, then the expected x and z
    /// direction of the first and second push. For salami, a player at +x gives a zone-to-player
    /// line of (1, 0), so the pushes go to (0, 1) and then (0, -1). A model yaw of 90 turns forward
    /// to +x, which lying salami follows and tomato opposes.
    /// </summary>
    [Theory]
    // Salami: across the zone-to-player line, to alternating sides.
    [InlineData(ZoneKind.Salami, 0f, 5f, 0f, 0f, 1f, 0f, -1f)]
    [InlineData(ZoneKind.Salami, 0f, 0f, 5f, -1f, 0f, 1f, 0f)]
    // Cheese: outwards through the piece (pieces at +x and +z of the zone).
    [InlineData(ZoneKind.Cheese, 0f, 5f, 0f, 1f, 0f, 0f, 1f)]
    // Lying salami and tomato: along / against the model's forward, every cut.
    [InlineData(ZoneKind.SalamiHorizontal, 90f, 0f, 5f, 1f, 0f, 1f, 0f)]
    [InlineData(ZoneKind.Tomato, 90f, 0f, 5f, -1f, 0f, -1f, 0f)]
    public void Cut_pieces_are_pushed_the_way_of_their_zone(ZoneKind kind, float modelYaw, float playerX, float playerZ,
        float x1, float z1, float x2, float z2)
    {
        var offsets = new[] { new Vector3(0.3f, 0, 0), new Vector3(0, 0, 0.3f) };
        using var f = new ZoneFixture(kind, modelYaw, offsets);
        var player = ZoneFixture.At + new Vector3(playerX, 0, playerZ);
        // Both chops come without a step between or after them, so gravity and collisions cannot
        // bend the velocities read below.
        f.Chop(player);
        f.Chop(player);
        var v1 = f.Pieces[0].Body.Velocity;
        var v2 = f.Pieces[1].Body.Velocity;
        Assert.Equal(x1, Flat(v1).X, 3);
        Assert.Equal(z1, Flat(v1).Y, 3);
        Assert.Equal(x2, Flat(v2).X, 3);
        Assert.Equal(z2, Flat(v2).Y, 3);
    }

    /// <summary>
    /// For cheese, 60 across for one frame gives 60 / 60 = 1 and the upward part 8 * 60 / 60 = 8.
    /// For salami the same sum gives about 1.167 across and 8.167 up.
    /// </summary>
    [Theory]
    [InlineData(ZoneKind.Cheese, 60f, 8f)]
    [InlineData(ZoneKind.Salami, 70f, 7f)]
    public void The_push_is_the_piece_force_across_and_the_slope_times_it_upwards(ZoneKind kind, float force, float slope)
    {
        var offsets = new[] { new Vector3(0, 0, -0.3f) };
        using var f = new ZoneFixture(kind, offsets: offsets);
        f.Chop(ZoneFixture.At + new Vector3(0, 0, 4)); // salami: player due +z, first push towards -x
        var v = f.Pieces[0].Body.Velocity;
        var horizontal = kind == ZoneKind.Cheese ? new Vector3(0, 0, -1) : new Vector3(-1, 0, 0);
        var expected = (horizontal * force + new Vector3(0, slope * force, 0)) * ZoneFixture.Dt;
        Assert.Equal(expected.X, v.X, 3);
        Assert.Equal(expected.Y, v.Y, 3);
        Assert.Equal(expected.Z, v.Z, 3);
        // The amount of spin is left open; it just must not be zero.
        Assert.True(f.Pieces[0].Body.AngularVelocity.Length() > 0);
    }

    [Fact]
    public void Every_cut_raises_the_event_once_with_the_new_count_and_an_exhausted_zone_ignores_chops()
    {
        using var f = new ZoneFixture(ZoneKind.Salami);
        var seen = new List<(int count, bool has)>();
        // Reads the zone inside the handler, which proves that the count and HasPieces are already
        // updated when the event is raised.
        f.Zone.OnPiecesCountChanged += z => seen.Add((f.Zone.ChoppedPiecesCount, z.HasPieces()));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(f.Zone.HasPieces());
            f.Chop();
            Assert.Null(f.Pieces[i].Transform.Parent);
            Assert.False(f.Pieces[i].CanPick);
        }
        Assert.Equal(new[] { (1, true), (2, true), (3, false) }, seen);
        Assert.Equal(3, f.EffectCopies);

        // The step empties the host's vibration list, so anything found in it afterwards would
        // come from the ignored fourth chop. The three effect copies survive the step.
        f.Host.Step();
        f.Chop();
        Assert.Equal(3, seen.Count);
        Assert.Empty(f.Host.Engine.Vibrations);
        Assert.Equal(3, f.EffectCopies);
        Assert.Equal(3, f.Zone.ChoppedPiecesCount);
    }

    /// <summary>
    /// The second value is the time from the last grab to the event that reports the pieces back.
    /// </summary>
    [Theory]
    [InlineData(ZoneKind.Cheese, 5.9f)]
    [InlineData(ZoneKind.Salami, 5.9f)]
    [InlineData(ZoneKind.SalamiHorizontal, 5.9f)]
    [InlineData(ZoneKind.Tomato, 5.4f)]
    public void The_zone_restores_only_after_every_piece_is_picked_and_raises_the_event_when_the_pieces_are_back(ZoneKind kind, float restoreSeconds)
    {
        using var f = new ZoneFixture(kind);
        // ToList takes the poses now; a lazy query would read them after the cuts had moved the
        // pieces.
        var poses = f.Pieces.Select(p => (p.Transform.Position, p.Transform.Rotation)).ToList();
        for (int i = 0; i < 3; i++) f.Chop();
        f.Host.StepSeconds(2.1f);
        f.Grab(f.Pieces[0]);
        f.Grab(f.Pieces[2]);
        // Twelve seconds is about twice the longest restore time, so a restore wrongly started by
        // two grabs would have finished and raised a fourth event.
        f.Host.StepSeconds(12f); // one piece still lies on the floor
        Assert.Equal(3, f.Raised.Count);
        Assert.False(f.Zone.HasPieces());
        Assert.DoesNotContain("RESTORE ALL CHEESE start", f.Host.Logs.Lines);

        f.Grab(f.Pieces[1]);
        float picked = f.Host.GameTime;
        // No frame has passed since the grab, so the last piece starts the restore within the call
        // itself.
        Assert.Equal(1, f.Host.Logs.Count("RESTORE ALL CHEESE start"));
        if (kind != ZoneKind.Tomato)
        {
            // Just over five seconds in, the full model stands in for the pieces, which stay
            // hidden until it is done.
            f.Host.StepSeconds(5.1f);
            Assert.True(f.FullModel.GameObject.ActiveSelf);
            Assert.False(f.Pieces[0].GameObject.ActiveSelf);
        }
        Assert.True(f.Host.StepUntil(() => f.Raised.Count == 4, 60 * 10));
        // The tolerance is slightly more than one frame of about 0.017 s.
        Assert.InRange(f.Raised[3] - picked, restoreSeconds - 0.02f, restoreSeconds + 0.02f);
        Assert.True(f.Zone.HasPieces());
        // The count of taken pieces must return to zero, or the next round would not start from a
        // clean count.
        Assert.Equal(0, f.Zone.DeletedPiecesCount);
        Assert.Equal(1, f.Host.Logs.Count("RESTORE ALL CHEESE"));
        Assert.False(f.FullModel.GameObject.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            var t = f.Pieces[i].Transform;
            Assert.True(t.GameObject.ActiveSelf);
            Assert.Same(f.Model, t.Parent);
            Assert.True(Vector3.Distance(poses[i].Position, t.Position) < 1e-4f);
            Assert.True(MathUtil.Angle(poses[i].Rotation, t.Rotation) < 0.01f);
            Assert.True(f.Pieces[i].Body.IsKinematic);
        }
    }

    [Fact]
    public void The_full_model_grows_from_its_flat_start_scale_and_ends_whole()
    {
        using var f = new ZoneFixture(ZoneKind.Cheese);
        for (int i = 0; i < 3; i++) f.Chop();
        f.Host.StepSeconds(2.1f);
        foreach (var p in f.Pieces) f.Grab(p);
        f.Host.StepSeconds(5f);
        // One frame past five seconds catches the growth near its start, when the model is still
        // much flatter than it is wide.
        f.Host.Step();
        var s = f.FullModel.LocalScale;
        Assert.True(f.FullModel.GameObject.ActiveSelf);
        Assert.InRange(s.X, 0.6f, 0.7f);
        Assert.InRange(s.Y, 0.1f, 0.2f);
        f.Host.StepUntil(() => f.Raised.Count == 4);
        Assert.Equal(Vector3.One, f.FullModel.LocalScale);
    }

    [Fact]
    public void The_tomato_pops_every_slice_in_together_from_a_fifth_of_its_scale()
    {
        using var f = new ZoneFixture(ZoneKind.Tomato, pieceScale: 1.5f);
        for (int i = 0; i < 3; i++) f.Chop();
        f.Host.StepSeconds(2.1f);
        foreach (var p in f.Pieces)
        {
            f.Grab(p);
            // With the current scale wiped, the restore can reach 1.5 again only from a scale
            // remembered earlier.
            p.Transform.LocalScale = Vector3.Zero; // shrunk away in flight
        }
        f.Host.StepUntil(() => f.Pieces[0].GameObject.ActiveSelf);
        Assert.Equal(1, f.Host.Logs.Count("RESTORE ALL CHEESE"));
        // The slices are already visible but still growing. The fourth event has not been raised
        // and the zone reports no pieces until the pop ends.
        Assert.Equal(3, f.Raised.Count);
        float first = f.Pieces[0].Transform.LocalScale.X;
        // A fifth of 1.5 is 0.3; the upper bound leaves room for growth in the frame that showed
        // the slices.
        Assert.InRange(first, 0.3f, 0.6f);
        Assert.All(f.Pieces, p => Assert.Equal(first, p.Transform.LocalScale.X, 5));
        Assert.False(f.Zone.HasPieces());

        f.Host.StepSeconds(0.4f);
        Assert.Equal(4, f.Raised.Count);
        Assert.All(f.Pieces, p => Assert.Equal(new Vector3(1.5f), p.Transform.LocalScale));
    }

    [Fact]
    public void After_a_restore_cutting_starts_with_the_first_piece_and_the_salami_side_continues()
    {
        using var f = new ZoneFixture(ZoneKind.Salami);
        var player = ZoneFixture.At + new Vector3(5, 0, 0);
        for (int i = 0; i < 3; i++) f.Chop(player); // +z, -z, +z
        f.Host.StepSeconds(2.1f);
        foreach (var p in f.Pieces) f.Grab(p);
        Assert.True(f.Host.StepUntil(() => f.Raised.Count == 4, 60 * 10));

        f.Chop(player);
        Assert.Equal(1, f.Zone.ChoppedPiecesCount);
        Assert.Null(f.Pieces[0].Transform.Parent);
        Assert.Same(f.Model, f.Pieces[1].Transform.Parent);
        // Three cuts used the sides +z, -z, +z, so the fourth goes to -z. The piece order starts
        // over after a restore but the alternation does not; a reset would have pushed this piece
        // to +z.
        Assert.True(f.Pieces[0].Body.Velocity.Z < -0.5f);
    }

    /// <summary>
    /// The flag tells whether the model's height rises above 1 shortly after a hit; for cheese and
    /// standing salami it must not.
    /// </summary>
    [Theory]
    [InlineData(ZoneKind.Cheese, false)]
    [InlineData(ZoneKind.Salami, false)]
    [InlineData(ZoneKind.SalamiHorizontal, true)]
    [InlineData(ZoneKind.Tomato, true)]
    public void A_new_hit_restarts_the_punch_from_the_rest_scale(ZoneKind kind, bool stretchesUp)
    {
        using var f = new ZoneFixture(kind);
        f.Chop();
        f.Host.Step(2);
        Assert.Equal(stretchesUp, f.Model.LocalScale.Y > 1f);
        // Lands while the first punch is still running. If the new punch took the distorted scale
        // as its base, the model would not return to exactly one below.
        f.Chop();
        f.Host.Step(2);
        Assert.Equal(stretchesUp, f.Model.LocalScale.Y > 1f);
        f.Host.StepSeconds(0.25f);
        Assert.Equal(Vector3.One, f.Model.LocalScale);
        // No tween may remain, neither the interrupted punch nor its replacement.
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_disabled_zone_no_longer_counts_picked_pieces()
    {
        using var f = new ZoneFixture(ZoneKind.Cheese);
        f.Chop();
        f.Zone.Enabled = false;
        // The piece was cut while the zone was enabled, yet taking it while the zone is disabled
        // is not counted.
        f.Grab(f.Pieces[0]);
        Assert.Equal(0, f.Zone.DeletedPiecesCount);
        f.Zone.Enabled = true;
        f.Chop();
        f.Grab(f.Pieces[1]);
        // One and not two: enabling the zone again does not make up for the piece missed in
        // between.
        Assert.Equal(1, f.Zone.DeletedPiecesCount);
    }
}
