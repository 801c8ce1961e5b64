/*
 * Drives the physics of a headless engine through small scenes and checks trigger events, overlap
 * queries, the character mover, rigid bodies and closest points. A test builds its objects inside
 * HeadlessHost.Build, changes them from code, steps the host by frames or seconds and then reads
 * positions, velocities or recorded events. Helper components supply the motion and the record:
 * TestWalker and TestSlider move their object in Update, and TriggerRecorder lists what its object
 * was told. Trigger enters arrive during a step, while overlap queries, closest points and bounds
 * answer without one.
 */
namespace Larkmoor.Tests.Platform;

/// <summary>Records trigger enter/leave with the other collider's object name.</summary>
public sealed class TriggerRecorder : Component
{
    /// <summary>
    /// Events and Others grow together, so the same index in both belongs to one event; tests use
    /// Others to tell apart objects that share a name.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();
    protected internal override void OnTriggerEnter(Collider other) { Events.Add("enter " + other.Name); Others.Add(other); }
    protected internal override void OnTriggerExit(Collider other) { Events.Add("exit " + other.Name); Others.Add(other); }
}

/// <summary>Walks with a character controller: a fixed horizontal velocity plus gravity.</summary>
public sealed class TestWalker : Component
{
    public Vector3 Velocity;
    public float FallSpeed;
    protected internal override void Update()
    {
        var cc = GetComponent<CharacterController>();
        // On the ground the speed is held at -1, so each move still presses down and the
        // controller can find the floor again. In the air gravity adds up: at 60 steps a second
        // each step takes about 0.16 m/s more, starting from the -1 of the last grounded frame.
        FallSpeed = cc.IsGrounded ? -1f : FallSpeed - 9.81f * Time.DeltaTime;
        cc.Move((Velocity + new Vector3(0, FallSpeed, 0)) * Time.DeltaTime);
    }
}

/// <summary>Moves its object by code at a fixed velocity.</summary>
public sealed class TestSlider : Component
{
    public Vector3 Velocity;
    /// <summary>
    /// Writes the transform directly, with no sweep, so nothing stops the object; the physics has
    /// to notice the new position by itself.
    /// </summary>
    protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

/// <summary>
/// Expected stops are worked out from the shapes: with a wall face at x = 1 and a mover of radius
/// 0.35 the centre must stop at 0.65, and the ranges allow 0.05 of gap in front of the wall but no
/// overlap with it.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has a host of its own and no
    /// bodies or events carry over.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // ---------------------------------------------------------------- fixture helpers

    private static Collider AddShape(GameObject go, string shape, float size)
    {
        // size is the full height in all three shapes: 1 gives a box of edge 1, a sphere of radius
        // 0.5 and a capsule of radius 0.25 and height 1. Any name other than box or sphere gives
        // the capsule.
        switch (shape)
        {
            case "box": { var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(size); return b; }
            case "sphere": { var s = go.AddComponent<SphereCollider>(); s.Radius = size / 2; return s; }
            default: { var c = go.AddComponent<CapsuleCollider>(); c.Radius = size / 4; c.Height = size; return c; }
        }
    }

    private static GameObject Solid(string name, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top face lies at y = 0, the level the resting
    /// heights below are measured from. It reaches 20 to each side of the origin.
    /// </summary>
    private static GameObject Floor() => Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// The kind chooses which component makes the collider count as moving, which a trigger needs
    /// to see in the other side. The rigid body is kinematic, so gravity leaves it in place. An
    /// unknown kind adds no such component and the object would stay static.
    /// </summary>
    private static GameObject Mover(string name, string kind, Vector3 pos, string shape = "capsule", float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        switch (kind)
        {
            case "rigidbody": go.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "controller": go.AddComponent<CharacterController>(); break;
            case "agent": go.AddComponent<NavMeshAgent>(); break;
        }
        AddShape(go, shape, size);
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    /// <summary>
    /// A trigger with no moving component of its own, so two zones that overlap do not report each
    /// other.
    /// </summary>
    private static GameObject Zone(string name, Vector3 pos, string shape = "box", float size = 2f, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        AddShape(go, shape, size).IsTrigger = true;
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    /// <summary>
    /// Returns the recorder's own list, not a copy, and nothing clears it, so expected arrays hold
    /// the whole history and not just the latest step.
    /// </summary>
    private static List<string> EventsOf(GameObject go) => go.GetComponent<TriggerRecorder>().Events;

    // ---------------------------------------------------------------- triggers

    [Theory]
    [InlineData("box", "capsule", "controller")]
    [InlineData("sphere", "box", "rigidbody")]
    [InlineData("capsule", "sphere", "agent")]
    [InlineData("box", "box", "rigidbody")]
    [InlineData("capsule", "capsule", "controller")]
    [InlineData("sphere", "sphere", "agent")]
    public void Trigger_reports_enter_and_leave_to_both_sides_once_per_change(string zoneShape, string moverShape, string kind)
    {
        // The zone has size 2, the mover size 1. The mover starts 5 away, jumps to 0.2, shifts to
        // (-0.3, 0.2) and leaves to 5. The shift stays inside the zone for each shape pair, so
        // five more steps must add nothing.
        GameObject zone = null, mover = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero, zoneShape);
            mover = Mover("Walker", kind, new Vector3(-5, 0, 0), moverShape);
        });
        _host.Step(3);
        Assert.Empty(EventsOf(zone));

        mover.Transform.Position = new Vector3(0.2f, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "enter Walker" }, EventsOf(zone));
        Assert.Equal(new[] { "enter Zone" }, EventsOf(mover));
        Assert.Same(mover.GetComponent<Collider>(), zone.GetComponent<TriggerRecorder>().Others[0]);
        Assert.Same(zone.GetComponent<Collider>(), mover.GetComponent<TriggerRecorder>().Others[0]);

        mover.Transform.Position = new Vector3(-0.3f, 0, 0.2f);
        _host.Step(5);
        Assert.Single(EventsOf(zone));

        mover.Transform.Position = new Vector3(5, 0, 0);
        _host.Step(3);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, EventsOf(zone));
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, EventsOf(mover));
    }

    /// <summary>
    /// Crate and Other both overlap the zone from the start, yet neither has a rigid body,
    /// controller or agent, so the pairs are not reported.
    /// </summary>
    [Fact]
    public void Trigger_ignores_colliders_of_objects_that_do_not_move()
    {
        GameObject zone = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero);
            Solid("Crate", Vector3.Zero, Vector3.One);
            Zone("Other", new Vector3(0.5f, 0, 0));
        });
        _host.Step(3);
        Assert.Empty(EventsOf(zone));
    }

    // Exact shapes decide, not bounds: each case has overlapping bounds.
    [Theory]
    [InlineData("rotated box vs sphere near the box's bounds corner", 1.3f, 1.3f, false)]
    [InlineData("rotated box vs sphere at its tip", 1.6f, 0f, true)]
    [InlineData("rotated box vs sphere off the tip", 2.0f, 0f, false)]
    public void Trigger_uses_the_exact_oriented_shape(string _, float x, float z, bool expectInside)
    {
        // The rotated box is a diamond with |x| + |z| up to 1.414, and the ball has radius 0.2. At
        // x = 1.6 the ball reaches in to 1.4 and overlaps the tip; at 2.0 it only reaches 1.8. At
        // (1.3, 1.3) the slanted face is (2.6 - 1.414) / 1.414, about 0.84, away, more than the
        // radius.
        GameObject zone = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero, "box", 2f, MathUtil.Euler(0, 45, 0)); // diamond, tips at 1.414
            Mover("Ball", "agent", new Vector3(x, 0, z), "sphere", 0.4f);
        });
        _host.Step();
        Assert.Equal(expectInside ? new[] { "enter Ball" } : Array.Empty<string>(), EventsOf(zone).ToArray());
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("disable", false)]
    [InlineData("deactivate", true)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", true)]
    [InlineData("destroy", false)]
    public void Removing_a_collider_while_overlapping_delivers_leave_once(string how, bool removeTheTrigger)
    {
        GameObject zone = null, mover = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero);
            mover = Mover("Walker", "controller", Vector3.Zero);
        });
        _host.Step();
        // Each way of removal runs twice, once with the zone and once with the mover as the one
        // that goes; stays is the survivor, whose whole list is checked at the end.
        var gone = removeTheTrigger ? zone : mover;
        var stays = removeTheTrigger ? mover : zone;
        Assert.Single(EventsOf(stays));

        // Disabling and deactivating deliver the exit inside the call itself, so the counts are
        // read without a step. Destroy only takes effect at the end of the frame and needs one.
        switch (how)
        {
            case "disable":
                gone.GetComponent<Collider>().Enabled = false;
                Assert.Equal(2, EventsOf(stays).Count); // at once
                Assert.Equal(2, EventsOf(gone).Count);  // its own components still hear it
                break;
            case "deactivate":
                gone.SetActive(false);
                Assert.Equal(2, EventsOf(stays).Count);
                break;
            default:
                Component.Destroy(gone);
                _host.Step(); // destroyed at the end of this frame
                Assert.False(gone.Alive());
                break;
        }
        _host.Step(3);
        Assert.Equal(new[] { "enter " + gone.Name, "exit " + gone.Name }, EventsOf(stays));
    }

    [Fact]
    public void Reenabled_collider_enters_again_after_the_next_step()
    {
        GameObject zone = null, mover = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero);
            mover = Mover("Walker", "controller", Vector3.Zero);
        });
        _host.Step();
        var col = mover.GetComponent<Collider>();
        // Both switches fall in one frame. The first sends the exit at once, while the enter waits
        // for the step that looks for overlaps again; switching back on does not cancel the exit.
        col.Enabled = false;
        col.Enabled = true;
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, EventsOf(zone));
        _host.Step();
        Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Walker" }, EventsOf(zone));
    }

    [Fact]
    public void Trigger_spawned_over_the_player_reports_enter_after_the_next_step()
    {
        GameObject template = null, mover = null;
        _host.Build(e =>
        {
            template = Zone("Zone", new Vector3(0, -100, 0)).MakeTemplate();
            mover = Mover("Walker", "controller", new Vector3(3, 0, 0));
        });
        _host.Step();
        // The copy appears right on the walker, but spawning only creates it: both lists stay
        // empty until the step looks for overlaps. The template was built at y = -100, away from
        // the walker.
        var copy = Component.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Empty(EventsOf(copy));
        Assert.Empty(EventsOf(mover));
        _host.Step();
        Assert.Equal(new[] { "enter Walker" }, EventsOf(copy));
        Assert.Equal(new[] { "enter Zone" }, EventsOf(mover));
    }

    [Fact]
    public void Copy_of_a_live_object_inside_a_trigger_has_overlaps_of_its_own()
    {
        GameObject zone = null, mover = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", Vector3.Zero);
            mover = Mover("Walker", "controller", Vector3.Zero);
        });
        _host.Step();
        // The original is inside the zone when it is copied. The copy must start with no overlaps
        // and so cause a second enter; if it took over the original's, the zone would not hear of
        // it. Both are named Walker, so only Others tells which collider an event is about.
        var copy = Component.Spawn(mover, new Vector3(0.3f, 0, 0), Quaternion.Identity);
        _host.Step();
        Assert.Equal(new[] { "enter Walker", "enter Walker" }, EventsOf(zone));
        var copyCollider = copy.GetComponent<Collider>();
        Assert.Same(copyCollider, zone.GetComponent<TriggerRecorder>().Others[1]);
        Component.Destroy(copy);
        _host.Step(2);
        Assert.Equal(new[] { "enter Walker", "enter Walker", "exit Walker" }, EventsOf(zone));
        Assert.Same(copyCollider, zone.GetComponent<TriggerRecorder>().Others[2]); // the original stays inside
    }

    [Fact]
    public void Changing_size_or_trigger_flag_takes_effect_at_the_next_step()
    {
        GameObject zone = null;
        _host.Build(e =>
        {
            // The zone's face is at 0.5 and the ball, radius 0.25 at 1.5, reaches in to 1.25, so
            // they start apart. With size 3 the face moves to 1.5 and they overlap without either
            // object moving.
            zone = Zone("Zone", Vector3.Zero, "box", 1f);
            Mover("Walker", "agent", new Vector3(1.5f, 0, 0), "sphere", 0.5f);
        });
        _host.Step();
        Assert.Empty(EventsOf(zone));
        ((BoxCollider)zone.GetComponent<Collider>()).Size = new Vector3(3, 1, 3);
        _host.Step();
        Assert.Equal(new[] { "enter Walker" }, EventsOf(zone));
        zone.GetComponent<Collider>().IsTrigger = false;
        _host.Step();
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, EventsOf(zone));
    }

    [Fact]
    public void Collider_follows_a_moving_parent_and_one_parented_under_the_player_becomes_a_mover()
    {
        GameObject zone = null, player = null, item = null, carrier = null;
        _host.Build(e =>
        {
            zone = Zone("Zone", new Vector3(0, 0, 10));
            carrier = new GameObject("Shelf");
            carrier.Transform.Position = new Vector3(5, 0, 0);
            var holder = new GameObject("Holder", carrier.Transform);
            item = Zone("Item", Vector3.Zero, "sphere", 0.4f);
            item.GetComponent<Collider>().IsTrigger = false;
            // false keeps the local position, here zero, so the item lands at the holder's place
            // (5, 0, 0) instead of staying at the world origin.
            item.Transform.SetParent(holder.Transform, false);
            player = Mover("Player", "controller", new Vector3(-5, 0, 0));
        });
        _host.Step();
        // A static collider whose grandparent moves is found where it now is.
        carrier.Transform.Position = new Vector3(-5, 0, 3);
        Assert.Single(Physics.OverlapSphere(new Vector3(-5, 0, 3), 0.3f));
        // Carried by the player, it is a moving collider and the zone hears about it.
        item.Transform.SetParent(player.Transform, false);
        // With the player at (0, 0, 10) the item ends at (0, 1, 10), its centre on the zone's top
        // face, so its radius of 0.2 overlaps.
        item.Transform.LocalPosition = new Vector3(0, 1, 0);
        player.Transform.Position = new Vector3(0, 0, 10);
        _host.Step();
        Assert.Equal(new[] { "enter Item", "enter Player" }, EventsOf(zone)); // creation order
        Assert.Equal(new[] { "enter Zone" }, EventsOf(player)); // not twice: the item's own object hears the rest
        Assert.Equal(new[] { "enter Zone" }, EventsOf(item));
    }

    [Fact]
    public void Several_triggers_report_in_creation_order_with_leaves_first()
    {
        GameObject mover = null;
        _host.Build(e =>
        {
            Zone("A", Vector3.Zero);
            Zone("B", new Vector3(10, 0, 0));
            mover = Mover("Walker", "controller", new Vector3(10, 0, 0));
        });
        _host.Step();
        // One jump leaves B and enters A in the same step. A was created first, yet the exit from
        // B comes before the enter of A: leaves go ahead of enters whatever the creation order.
        mover.Transform.Position = Vector3.Zero;
        _host.Step();
        Assert.Equal(new[] { "enter B", "exit B", "enter A" }, EventsOf(mover));
    }

    [Fact]
    public void Triggers_never_push_bodies()
    {
        Rigidbody ball = null;
        GameObject zone = null;
        _host.Build(e =>
        {
            Floor();
            // The zone spans y = 1 to 3, in the ball's path from 5 to its rest at 0.5. The resting
            // ball's top is at about 1, level with the zone's underside, so a bigger ball or a
            // lower zone would keep it inside and the exit would be missing.
            zone = Zone("Zone", new Vector3(0, 2, 0), "box", 2f);
            var go = new GameObject("Ball");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            ball = go.AddComponent<Rigidbody>();
        });
        _host.StepSeconds(3);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, EventsOf(zone));
    }

    [Fact]
    public void Resting_body_stays_inside_and_a_trigger_moved_away_reports_leave()
    {
        GameObject zone = null;
        _host.Build(e =>
        {
            Floor();
            zone = Zone("Zone", new Vector3(0, 0.5f, 0), "box", 2f);
            var go = new GameObject("Ball");
            go.Transform.Position = new Vector3(0, 0.5f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            go.AddComponent<Rigidbody>();
        });
        _host.StepSeconds(5); // long enough to fall asleep
        Assert.Equal(new[] { "enter Ball" }, EventsOf(zone));
        // Now only the trigger moves while the ball lies still, so the pair has to be checked
        // again because of the zone, not the body.
        zone.Transform.Position = new Vector3(5, 0.5f, 0);
        _host.Step();
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, EventsOf(zone));
        zone.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        _host.Step();
        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball" }, EventsOf(zone));
    }

    // ---------------------------------------------------------------- overlap query

    [Fact]
    public void OverlapSphere_filters_by_layer_and_keeps_creation_order()
    {
        Collider far = null, near = null, trigger = null, other = null, disabled = null;
        _host.Build(e =>
        {
            // The query radius is 1.2. Far's near face is at 1.4 - 0.25 = 1.15, just inside, and
            // OutOfReach starts at 2.75. Far is created before Near, so the expected order shows
            // creation, not distance.
            far = Solid("Far", new Vector3(1.4f, 0, 0), new Vector3(0.5f)).GetComponent<Collider>();
            near = Solid("Near", Vector3.Zero, new Vector3(0.5f)).GetComponent<Collider>();
            trigger = Zone("Trig", new Vector3(0, 0, 1), "sphere", 1f).GetComponent<Collider>();
            other = Solid("OtherLayer", Vector3.Zero, new Vector3(0.5f)).GetComponent<Collider>();
            disabled = Solid("Disabled", Vector3.Zero, new Vector3(0.5f)).GetComponent<Collider>();
            Solid("OutOfReach", new Vector3(3, 0, 0), new Vector3(0.5f)).Layer = GameLayers.Money;
            foreach (var c in new[] { far, near, trigger, disabled }) c.GameObject.Layer = GameLayers.Money;
        });
        disabled.Enabled = false;

        var hits = Physics.OverlapSphere(Vector3.Zero, 1.2f, Layers.Mask(GameLayers.Money));
        Assert.Equal(new[] { far, near, trigger }, hits);

        var all = Physics.OverlapSphere(Vector3.Zero, 1.2f);
        Assert.Equal(new[] { far, near, trigger, other }, all);

        // Three colliders match but the buffer has two slots: the call fills them with the first
        // two and returns 2, the number written, not the number that match.
        var buffer = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, buffer, Layers.Mask(GameLayers.Money)));
        Assert.Equal(new[] { far, near }, buffer);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 5, 0), 1f));
    }

    [Fact]
    public void OverlapSphere_sees_a_collider_spawned_this_frame_and_moved_by_code()
    {
        GameObject template = null;
        _host.Build(e => { template = Solid("Bill", Vector3.Zero, new Vector3(0.2f)).MakeTemplate(); });
        // No step runs between the spawn, the move and the queries, so each query has to take in
        // new and moved colliders itself.
        var bill = Component.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Single(Physics.OverlapSphere(new Vector3(5, 0, 0), 0.5f));
        bill.Transform.Position = new Vector3(-5, 0, 0);
        Assert.Empty(Physics.OverlapSphere(new Vector3(5, 0, 0), 0.5f));
        Assert.Single(Physics.OverlapSphere(new Vector3(-5, 0, 0), 0.5f));
    }

    // ---------------------------------------------------------------- character mover

    private TestWalker Walker(Vector3 pos, Vector3 velocity)
    {
        var go = new GameObject("Player");
        go.Transform.Position = pos;
        var cc = go.AddComponent<CharacterController>();
        // Controller and capsule get the same shape. The centre is half the height, so the
        // object's position is at the feet and a walker on the floor has y near 0. The capsule
        // fills the same space as the controller, so the mover must leave its own collider out of
        // its sweeps.
        cc.Radius = 0.35f; cc.Height = 1.6f; cc.Center = new Vector3(0, 0.8f, 0);
        var col = go.AddComponent<CapsuleCollider>();
        col.Radius = 0.35f; col.Height = 1.6f; col.Center = new Vector3(0, 0.8f, 0);
        var w = go.AddComponent<TestWalker>();
        w.Velocity = velocity;
        return w;
    }

    [Fact]
    public void Mover_slides_along_a_wall_it_walks_into_diagonally()
    {
        TestWalker w = null;
        _host.Build(e =>
        {
            Floor();
            Solid("Wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 40)); // face at x = 1
            w = Walker(Vector3.Zero, new Vector3(2, 0, 2));
        });
        _host.StepSeconds(1);
        var p1 = w.Transform.Position;
        Assert.InRange(p1.X, 1 - 0.35f - 0.05f, 1 - 0.35f);       // held at the wall
        // The first second includes the way to the wall, 0.65 at 2 m/s or about 0.33 s. The slide
        // is therefore measured over the second one, when the walker is in contact throughout and
        // should cover 2 m in z.
        _host.StepSeconds(1);
        var p2 = w.Transform.Position;
        Assert.InRange(p2.X, 1 - 0.35f - 0.05f, 1 - 0.35f);
        Assert.InRange(p2.Z - p1.Z, 1.9f, 2.05f);                  // full speed along the wall
        Assert.InRange(p2.Y, -0.01f, 0.05f);
        Assert.True(w.GetComponent<CharacterController>().IsGrounded);
    }

    [Fact]
    public void Mover_pushed_into_a_corner_stays_out_of_both_walls()
    {
        TestWalker w = null;
        _host.Build(e =>
        {
            Floor();
            Solid("WallX", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 10));  // face at x = 1
            Solid("WallZ", new Vector3(0, 1, 1.5f), new Vector3(10, 2, 1));  // face at z = 1
            w = Walker(Vector3.Zero, new Vector3(3, 0, 2));
        });
        // Checked after each step, not just at the end, because a mover pushed from one wall into
        // the other could be inside for a frame and out again later. The limit is 0.65 plus 0.001
        // for rounding.
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            var p = w.Transform.Position;
            Assert.True(p.X <= 1 - 0.35f + 1e-3f && p.Z <= 1 - 0.35f + 1e-3f, $"frame {i}: {p}");
        }
        var end = w.Transform.Position;
        Assert.InRange(end.X, 0.6f, 0.65f);
        Assert.InRange(end.Z, 0.6f, 0.65f);
    }

    [Fact]
    public void Mover_stands_grounded_on_the_floor_and_ignores_triggers_and_its_own_collider()
    {
        TestWalker w = null;
        _host.Build(e =>
        {
            Floor();
            Zone("Zone", new Vector3(2, 1, 0), "box", 2f);
            w = Walker(new Vector3(0, 1, 0), Vector3.Zero);
        });
        _host.StepSeconds(1.5f);
        var cc = w.GetComponent<CharacterController>();
        Assert.True(cc.IsGrounded);
        Assert.InRange(w.Transform.Position.Y, -0.01f, 0.05f);
        // At 2 m/s for 1.5 s the way is 3 m, through a zone from x = 1 to 3. Had the trigger
        // blocked, the walker would have stopped at 0.65; had its own capsule blocked, it would
        // not have left 0.
        w.Velocity = new Vector3(2, 0, 0);
        _host.StepSeconds(1.5f);
        Assert.InRange(w.Transform.Position.X, 2.8f, 3.1f); // walked through the trigger volume
    }

    [Fact]
    public void Mover_falls_off_a_ledge()
    {
        TestWalker w = null;
        _host.Build(e =>
        {
            Floor();
            Solid("Platform", new Vector3(0, 1, 0), new Vector3(2, 2, 2)); // top at 2, edge at x = 1
            w = Walker(new Vector3(0, 2, 0), Vector3.Zero);
        });
        _host.StepSeconds(0.5f);
        var cc = w.GetComponent<CharacterController>();
        Assert.True(cc.IsGrounded);
        Assert.InRange(w.Transform.Position.Y, 1.99f, 2.05f);
        w.Velocity = new Vector3(2, 0, 0);
        // StepUntil gets a limit of 120 steps and its result says whether the condition came true.
        // The three calls check the order of events: off the edge, below the platform, on the
        // floor.
        Assert.True(_host.StepUntil(() => !cc.IsGrounded, 120));
        Assert.True(_host.StepUntil(() => w.Transform.Position.Y < 1.0f, 120));
        Assert.True(_host.StepUntil(() => cc.IsGrounded, 120));
        _host.Step(10);
        Assert.True(cc.IsGrounded);
        Assert.InRange(w.Transform.Position.Y, -0.01f, 0.05f);
        Assert.True(w.Transform.Position.X > 1.3f);
    }

    [Fact]
    public void Mover_is_blocked_by_a_static_collider_enabled_during_play()
    {
        TestWalker w = null;
        GameObject table = null;
        _host.Build(e =>
        {
            Floor();
            table = Solid("Table", new Vector3(2, 0.5f, 0), new Vector3(1, 1, 1));
            table.SetActive(false);
            w = Walker(Vector3.Zero, Vector3.Zero);
        });
        // The table is inactive while these steps run, so it joins the world only after the
        // simulation has started. Its face is at 1.5; unblocked, the walker would get to 4.5.
        _host.Step(10);
        table.SetActive(true);
        w.Velocity = new Vector3(3, 0, 0);
        _host.StepSeconds(1.5f);
        Assert.InRange(w.Transform.Position.X, 1.5f - 0.35f - 0.05f, 1.5f - 0.35f);
    }

    [Fact]
    public void Mover_is_blocked_where_a_static_collider_was_moved_by_code()
    {
        TestWalker w = null;
        GameObject wall = null;
        _host.Build(e =>
        {
            Floor();
            wall = Solid("Wall", new Vector3(0, 1, 10), new Vector3(1, 2, 4));
            w = Walker(Vector3.Zero, Vector3.Zero);
        });
        // The wall spends five steps at z = 10, off the walker's path, before it is moved. A mover
        // that swept against the old place would walk on to 4.5 instead of stopping at 1.15.
        _host.Step(5);
        wall.Transform.Position = new Vector3(2, 1, 0);  // face at x = 1.5
        _host.Step();
        w.Velocity = new Vector3(3, 0, 0);
        _host.StepSeconds(1.5f);
        Assert.InRange(w.Transform.Position.X, 1.5f - 0.35f - 0.05f, 1.5f - 0.35f);
    }

    // ---------------------------------------------------------------- rigid bodies

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Dynamic_body_falls_onto_the_floor_and_rests(string shape)
    {
        Rigidbody body = null;
        _host.Build(e =>
        {
            Floor();
            var go = new GameObject("Body");
            go.Transform.Position = new Vector3(0, 4, 0);
            if (shape == "capsule") go.Transform.Rotation = MathUtil.Euler(0, 0, 90); // lying on its side
            AddShape(go, shape, 1f);
            body = go.AddComponent<Rigidbody>();
            body.Mass = 2f;
        });
        // Under gravity of about 9.81, half a second is a fall of some 1.2 m, to a height near 2.8
        // and a speed near 4.9 m/s: clearly moving, not yet on the floor.
        _host.StepSeconds(0.5f);
        Assert.InRange(body.Transform.Position.Y, 1.5f, 3.5f);        // falling
        Assert.True(body.Velocity.Y < -2f);
        _host.StepSeconds(3);
        float rest = shape == "capsule" ? 0.25f : 0.5f;                 // a capsule lies on its side
        Assert.InRange(body.Transform.Position.Y, rest - 0.03f, rest + 0.03f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_is_not_pulled_by_gravity()
    {
        Rigidbody body = null;
        _host.Build(e =>
        {
            var go = new GameObject("Kin");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        });
        _host.StepSeconds(1);
        Assert.Equal(new Vector3(0, 3, 0), body.Transform.Position);
        body.IsKinematic = false;
        _host.StepSeconds(0.5f);
        Assert.True(body.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void Dynamic_body_moved_by_code_continues_from_there()
    {
        Rigidbody body = null;
        _host.Build(e =>
        {
            Floor();
            var go = new GameObject("Body");
            go.Transform.Position = new Vector3(0, 0.5f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            body = go.AddComponent<Rigidbody>();
        });
        _host.StepSeconds(1);
        body.Transform.Position = new Vector3(5, 3, 0);
        // One step after the jump the ball may have fallen only a few millimetres from 3. A height
        // near 0.5 would mean that the simulation had written its old pose over the new one.
        _host.Step();
        Assert.InRange(body.Transform.Position.Y, 2.9f, 3.001f);
        Assert.Equal(5f, body.Transform.Position.X, 3);
        _host.StepSeconds(2);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, body.Transform.Position.X, 2);
    }

    [Fact]
    public void Kinematic_mover_pushes_a_dynamic_body_out_of_its_way()
    {
        Rigidbody box = null;
        TestWalker w = null;
        _host.Build(e =>
        {
            Floor();
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(1.5f, 0.25f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box = go.AddComponent<Rigidbody>();
            w = Walker(Vector3.Zero, new Vector3(2, 0, 0));
        });
        // The crate's near side is at 1.25, so the walker, radius 0.35, touches it at x = 0.9 and
        // has to push it for the rest of its 3 m.
        _host.StepSeconds(1.5f);
        Assert.True(w.Transform.Position.X > 2.5f, "the mover is not stopped by dynamic bodies");
        // A round capsule may shove the crate forwards or make it slip off sideways, so either
        // counts as pushed.
        Assert.True(box.Transform.Position.X > 1.8f || MathF.Abs(box.Transform.Position.Z) > 0.3f, $"pushed: {box.Transform.Position}");
    }

    // While every dynamic body sleeps the simulation is not stepped; something solid that moves
    // up to a sleeping body must still wake and push it, and kinematic bodies must stand where
    // their transforms are for the mover's sweeps.
    [Theory]
    [InlineData("controller")]
    [InlineData("agent")]
    [InlineData("rigidbody")]
    public void Sleeping_body_is_woken_and_pushed_by_a_kinematic_mover_that_reaches_it(string kind)
    {
        Rigidbody box = null;
        GameObject mover = null;
        _host.Build(e =>
        {
            Floor();
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(1.5f, 0.25f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box = go.AddComponent<Rigidbody>();
            if (kind == "controller") mover = Walker(new Vector3(-3, 0, 0), Vector3.Zero).GameObject;
            else
            {
                mover = Mover("Pusher", kind, new Vector3(-3, 0.5f, 0), "box", 1f);
                mover.AddComponent<TestSlider>();
            }
        });
        _host.StepSeconds(5);
        var physics = _host.Engine.Physics;
        Assert.Equal(0, physics.AwakeDynamicCount);
        var rest = box.Transform.Position;
        long simulated = physics.Timings.Simulated;
        _host.StepSeconds(1);
        Assert.InRange(physics.Timings.Simulated - simulated, 0, 2);   // nothing awake, nothing moving: a step each half second
        Assert.Equal(rest, box.Transform.Position);

        if (kind == "controller") mover.GetComponent<TestWalker>().Velocity = new Vector3(2, 0, 0);
        else mover.GetComponent<TestSlider>().Velocity = new Vector3(2, 0, 0);
        _host.StepSeconds(3f);
        Assert.True(box.Transform.Position.X > 1.8f || MathF.Abs(box.Transform.Position.Z) > 0.3f, $"pushed: {box.Transform.Position}");
    }

    [Fact]
    public void Sleeping_body_falls_when_the_floor_under_it_is_switched_off()
    {
        Rigidbody box = null;
        GameObject floor = null;
        _host.Build(e =>
        {
            floor = Floor();
            Solid("Far Ground", new Vector3(0, -20.5f, 0), new Vector3(40, 1, 40));
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(1.5f, 0.25f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box = go.AddComponent<Rigidbody>();
        });
        _host.StepSeconds(5);
        Assert.Equal(0, _host.Engine.Physics.AwakeDynamicCount);
        floor.SetActive(false);
        // A second of free fall is about 4.9 m, so the box ends well below -1 and still far above
        // the lower ground at -20.
        _host.StepSeconds(1);
        Assert.True(box.Transform.Position.Y < -1f, $"fell: {box.Transform.Position}");
    }

    [Fact]
    public void Mover_is_blocked_by_a_kinematic_body_moved_while_nothing_is_awake()
    {
        TestWalker w = null;
        TestSlider slider = null;
        _host.Build(e =>
        {
            Floor();
            var kin = Mover("Door", "rigidbody", new Vector3(2, 1, 6), "box", 1f);
            kin.GetComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            slider = kin.AddComponent<TestSlider>();
            w = Walker(Vector3.Zero, Vector3.Zero);
        });
        _host.Step(5);
        slider.Velocity = new Vector3(0, 0, -3);                         // slides in front of the walker in two seconds
        _host.Step(30);
        // The door is moved only through its transform, yet its rigid body must report the
        // resulting speed of 3.
        Assert.Equal(3f, slider.GetComponent<Rigidbody>().Velocity.Length(), 2);
        // 30 and 90 steps are two seconds, 6 m at 3 m/s, which takes the door from z = 6 to 0.
        _host.Step(90);
        slider.Velocity = Vector3.Zero;
        _host.Step(3);
        Assert.Equal(0f, slider.Transform.Position.Z, 3);
        Assert.Equal(0f, slider.GetComponent<Rigidbody>().Velocity.Length(), 3);
        // The scene has no dynamic body, so nothing is awake. The walker must still be stopped by
        // the door at its new place: face at 1.5, centre at 1.15.
        w.Velocity = new Vector3(3, 0, 0);
        _host.StepSeconds(1.5f);
        Assert.InRange(w.Transform.Position.X, 1.5f - 0.35f - 0.05f, 1.5f - 0.35f);
    }

    [Fact]
    public void Explosion_pushes_away_and_up_and_spares_bodies_out_of_reach()
    {
        Rigidbody nearBody = null, farBody = null;
        _host.Build(e =>
        {
            Floor();
            foreach (var (name, x) in new[] { ("Near", 1.5f), ("Far", 8f) })
            {
                var go = new GameObject(name);
                go.Transform.Position = new Vector3(x, 0.5f, 0);
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                var rb = go.AddComponent<Rigidbody>();
                if (name == "Near") nearBody = rb; else farBody = rb;
            }
        });
        _host.StepSeconds(1);
        var center = new Vector3(0, 0.5f, 0);
        nearBody.AddExplosionForce(6f, center, 5f, 1f, ForceMode.Impulse);
        farBody.AddExplosionForce(6f, center, 5f, 1f, ForceMode.Impulse);
        // Read with no step in between: an impulse shows in Velocity at once. The far ball's edge
        // starts at 7.5, outside the radius of 5, and gets nothing.
        var v = nearBody.Velocity;
        Assert.True(v.X > 1f, $"pushed away: {v}");
        Assert.True(v.Y > 0.5f, $"lifted: {v}");
        Assert.Equal(0f, farBody.Velocity.Length(), 3);
        var before = nearBody.Transform.Position;
        _host.StepSeconds(0.3f);
        Assert.True(nearBody.Transform.Position.X > before.X + 0.3f);
    }

    [Fact]
    public void Body_spawned_and_blasted_in_the_same_call_flies_off()
    {
        GameObject template = null;
        _host.Build(e =>
        {
            Floor();
            template = new GameObject("Note");
            template.AddComponent<Rigidbody>().Mass = 0.05f;
            template.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.06f, 0.26f);
            template.MakeTemplate();
        });
        _host.Step();
        var note = Component.Spawn(template, new Vector3(1, 0.5f, 0), Quaternion.Identity);
        // The impulse arrives before the copy has lived through a single step, so it must not be
        // lost on the way into the simulation. Without any falloff, 0.1 on a mass of 0.05 would
        // give 2 m/s.
        note.GetComponent<Rigidbody>().AddExplosionForce(0.1f, new Vector3(0, 0.5f, 0), 3f, 1f, ForceMode.Impulse);
        _host.Step(6);
        var p = note.Transform.Position;
        Assert.True(p.X > 1.1f && p.Y > 0.55f, $"flew away and up: {p}");
    }

    /// <summary>
    /// Impulse and Force are divided by the mass of 2, VelocityChange and Acceleration are not;
    /// Force and Acceleration also count for one step only. So 4 / 2 = 2, 120 / 2 / 60 = 1 and 60 /
    /// 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 120f, 1f)]        // over one 1/60 s step on mass 2
    [InlineData(ForceMode.Acceleration, 60f, 1f)]
    public void AddForce_changes_velocity_by_mode(ForceMode mode, float amount, float expectedDv)
    {
        Rigidbody body = null;
        _host.Build(e =>
        {
            var go = new GameObject("Body");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.UseGravity = false;
        });
        _host.Step();
        body.AddForce(new Vector3(amount, 0, 0), mode);
        // Velocity is read directly after the call, so even Force and Acceleration must show at
        // once, not after the next step.
        Assert.Equal(expectedDv, body.Velocity.X, 3);
    }

    [Fact]
    public void Same_scene_gives_the_same_poses_bit_for_bit()
    {
        static List<Vector3> Run()
        {
            // Each run has its own host, so the second can match only if results do not depend on
            // state left behind by the first.
            using var host = new HeadlessHost();
            var bodies = new List<Rigidbody>();
            host.Build(e =>
            {
                Floor();
                for (int i = 0; i < 12; i++)
                {
                    var go = new GameObject("Box" + i);
                    // i / 3 is integer division, so the boxes start in close columns and collide
                    // as they fall: box 7 starts at (0.3, 5.2, 0.4).
                    go.Transform.Position = new Vector3(i % 3 * 0.3f, 1 + i * 0.6f, i / 3 * 0.2f);
                    go.Transform.Rotation = MathUtil.Euler(i * 17, i * 29, i * 7);
                    go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 0.4f);
                    bodies.Add(go.AddComponent<Rigidbody>());
                }
            });
            host.StepSeconds(1);
            foreach (var b in bodies) b.AddExplosionForce(3f, new Vector3(0, 0, 0), 4f, 0.5f, ForceMode.Impulse);
            host.StepSeconds(1);
            var poses = new List<Vector3>();
            foreach (var b in bodies) poses.Add(b.Transform.Position);
            return poses;
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
    }

    // ---------------------------------------------------------------- closest point and bounds

    [Theory]
    [InlineData("box", 0f, 3f, 0f, 0f, 1f, 0f)]
    [InlineData("box", 3f, 3f, 0f, 1f, 1f, 0f)]
    [InlineData("box", 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f)]      // inside: the point itself
    [InlineData("rotated", 3f, 0f, 0f, 1.4142f, 0f, 0f)]          // 45 degrees about y: the tip
    [InlineData("sphere", 0f, 0f, 5f, 0f, 0f, 1f)]
    [InlineData("capsule", 5f, 0.5f, 0f, 0.5f, 0.5f, 0f)]         // beside the straight part
    [InlineData("capsule", 0f, 5f, 0f, 0f, 1f, 0f)]               // above the cap
    public void ClosestPoint_is_exact(string kind, float px, float py, float pz, float ex, float ey, float ez)
    {
        // The capsule of radius 0.5 and height 2 has its straight part from y = -0.5 to 0.5;
        // beside it the nearest point is at x = 0.5 with y unchanged, above it the cap's top at y
        // = 1. The rotated box has its tip at the square root of 2.
        Collider col = null;
        _host.Build(e =>
        {
            var go = new GameObject("Shape");
            go.Transform.Position = new Vector3(0, 0, 0);
            switch (kind)
            {
                case "box": go.AddComponent<BoxCollider>().Size = new Vector3(2); col = go.GetComponent<Collider>(); break;
                case "rotated": go.Transform.Rotation = MathUtil.Euler(0, 45, 0); go.AddComponent<BoxCollider>().Size = new Vector3(2); col = go.GetComponent<Collider>(); break;
                case "sphere": col = go.AddComponent<SphereCollider>(); ((SphereCollider)col).Radius = 1; break;
                default: var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2f; col = c; break;
            }
        });
        var q = col.ClosestPoint(new Vector3(px, py, pz));
        Assert.Equal(ex, q.X, 3);
        Assert.Equal(ey, q.Y, 3);
        Assert.Equal(ez, q.Z, 3);
    }

    [Fact]
    public void Closest_point_and_bounds_follow_position_scale_and_center()
    {
        BoxCollider box = null;
        _host.Build(e =>
        {
            var parent = new GameObject("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.LocalScale = new Vector3(2, 1, 1);
            var go = new GameObject("Box", parent.Transform);
            box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 1);
            box.Center = new Vector3(1, 0, 0);
        });
        // The parent's scale of 2 in x stretches centre and size: the middle is at 10 + 2 * 1 = 12
        // and the half width is 0.5 * 2 = 1, hence 11 to 13. A scale applied to the size alone
        // would give 10 to 12.
        var (min, max) = box.Bounds;
        Assert.Equal(new Vector3(11, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(13, 0.5f, 0.5f), max);
        Assert.Equal(new Vector3(13, 0, 0), box.ClosestPoint(new Vector3(20, 0, 0)));
    }

    // ---------------------------------------------------------------- allocation


    private readonly Collider[] _buffer = new Collider[8];
}
