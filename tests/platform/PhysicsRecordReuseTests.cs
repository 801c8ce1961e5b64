using System.Reflection;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// The physics world hands the records of destroyed colliders and rigid bodies to new ones.
/// A reused record must be indistinguishable from a new one, and the new owner must behave as
/// if it had a record of its own.
/// </summary>
public sealed class PhysicsRecordReuseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    private static GameObject Walker(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<CharacterController>();
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f; c.Height = 1.6f; c.Center = new Vector3(0, 0.8f, 0);
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    private static GameObject Note(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.3f);
        go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>Every field of <paramref name="reused"/> equals that of <paramref name="fresh"/>; lists are empty.</summary>
    private static void AssertLikeNew(object fresh, object reused)
    {
        Assert.Equal(fresh.GetType(), reused.GetType());
        foreach (var f in fresh.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // The spare simulation shape is room the record keeps, like its lists' capacity; it is
            // only used for a collider of the same kind and size (see the wall test below).
            if (f.Name.StartsWith("Spare", StringComparison.Ordinal)) continue;
            var a = f.GetValue(fresh);
            var b = f.GetValue(reused);
            if (a is System.Collections.ICollection ca)
            {
                Assert.True(ca.Count == 0 && ((System.Collections.ICollection)b).Count == 0, $"{f.Name} is not empty");
                Assert.NotSame(a, b);
            }
            else Assert.True(Equals(a, b), $"{f.Name}: {b} where a new record has {a}");
        }
    }

    // What the record under test was before its owner went: a solid wall, a trigger with a walker
    // inside, a walker inside a trigger, a resting rigid body's shape.
    [Theory]
    [InlineData("wall")]
    [InlineData("zone")]
    [InlineData("walker")]
    [InlineData("note")]
    public void Record_of_a_destroyed_collider_comes_back_like_new(string which)
    {
        GameObject wall = null, zone = null, walker = null, note = null;
        _host.Build(e =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            wall = Box("Wall", new Vector3(5, 0.5f, 0), Vector3.One);
            zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            walker = Walker("Walker", Vector3.Zero);
            note = Note("Note", new Vector3(-5, 0.3f, 0));
        });
        _host.Step(30);
        var gone = which switch { "wall" => wall, "zone" => zone, "walker" => walker, _ => note };
        var collider = gone.GetComponent<Collider>();
        var record = collider._phys;
        Assert.NotNull(record);
        Assert.True(record.Registered);
        if (which is "zone" or "walker") Assert.Single(which == "zone" ? record.Inside : record.Within);
        var bodyRecord = gone.GetComponent<Rigidbody>()?._phys;

        Component.Destroy(gone);
        _host.Step();

        // A collider made but not yet in the simulation (its object is inactive) asks for a record.
        var next = new GameObject("Next");
        next.SetActive(false);
        var nextCollider = next.AddComponent<BoxCollider>();
        var reused = _host.Engine.Physics.NewState(nextCollider);
        Assert.Same(record, reused);
        AssertLikeNew(new ColliderState(nextCollider), reused);
        if (bodyRecord != null)
        {
            var rb = next.AddComponent<Rigidbody>();
            var reusedBody = _host.Engine.Physics.NewState(rb);
            Assert.Same(bodyRecord, reusedBody);
            AssertLikeNew(new BodyState(rb), reusedBody);
        }
    }

    [Fact]
    public void Collider_on_a_reused_record_reports_only_its_own_overlaps()
    {
        GameObject zone = null, walker = null;
        _host.Build(e =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            walker = Walker("Walker", Vector3.Zero);
        });
        _host.Step();
        var record = walker.GetComponent<Collider>()._phys;
        var zoneEvents = zone.GetComponent<TriggerRecorder>().Events;
        Assert.Equal(new[] { "enter Walker" }, zoneEvents);

        Component.Destroy(walker);
        _host.Step(2);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zoneEvents);

        // The next walker gets the old record; it starts outside the zone and walks in.
        var next = Walker("Next", new Vector3(6, 0, 0));
        Assert.Same(record, next.GetComponent<Collider>()._phys);
        _host.Step(3);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zoneEvents);
        Assert.Empty(next.GetComponent<TriggerRecorder>().Events);
        next.Transform.Position = new Vector3(0.5f, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Next" }, zoneEvents);
        Assert.Equal(new[] { "enter Zone" }, next.GetComponent<TriggerRecorder>().Events);
        Assert.Same(next.GetComponent<Collider>(), zone.GetComponent<TriggerRecorder>().Others[2]);
    }

    [Fact]
    public void Rigid_body_on_a_reused_record_falls_exactly_like_one_with_new_records()
    {
        // The same drop twice: after a note lay and went (its records reused), and in a world that never had one.
        (Vector3, Quaternion) Drop(bool noteBefore)
        {
            using var host = new HeadlessHost();
            GameObject note = null;
            host.Build(e =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                if (noteBefore) note = Note("Note", new Vector3(-5, 0.3f, 0));
            });
            host.Step(120);
            ColliderState colliderRecord = null;
            BodyState bodyRecord = null;
            if (noteBefore)
            {
                bodyRecord = note.GetComponent<Rigidbody>()._phys;
                colliderRecord = note.GetComponent<Collider>()._phys;
                Component.Destroy(note);
            }
            host.Step();
            host.Engine.MakeCurrent();
            var next = Note("Next", new Vector3(4, 3, 2));
            next.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            if (noteBefore)
            {
                Assert.Same(bodyRecord, next.GetComponent<Rigidbody>()._phys);
                Assert.Same(colliderRecord, next.GetComponent<Collider>()._phys);
            }
            host.Step(10);
            Assert.InRange(next.Transform.Position.Y, 2.0f, 2.95f); // falling from 3 m
            host.Step(180);
            return (next.Transform.Position, next.Transform.Rotation);
        }

        var (pos, rot) = Drop(noteBefore: true);
        var (freshPos, freshRot) = Drop(noteBefore: false);
        Assert.InRange(pos.Y, 0f, 0.2f);
        Assert.Equal(freshPos, pos);
        Assert.Equal(freshRot, rot);
    }

    [Fact]
    public void Kinematic_body_on_a_reused_body_pushes_exactly_like_a_new_one()
    {
        // A kinematic block moved by code sweeps into a resting box: after a note lay and went (the
        // block takes its simulation body), and in a world that never had one.
        (Vector3, Quaternion) Push(bool noteBefore)
        {
            using var host = new HeadlessHost();
            GameObject note = null, box = null;
            host.Build(e =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                if (noteBefore) note = Note("Note", new Vector3(-5, 0.3f, 0));
                box = new GameObject("Box");
                box.Transform.Position = new Vector3(1.5f, 0.25f, 0);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                box.AddComponent<Rigidbody>();
            });
            host.Step(120);
            BodyState bodyRecord = null;
            if (noteBefore)
            {
                bodyRecord = note.GetComponent<Rigidbody>()._phys;
                Component.Destroy(note);
            }
            host.Step();
            host.Engine.MakeCurrent();
            var block = new GameObject("Block");
            block.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
            block.AddComponent<BoxCollider>().Size = Vector3.One;
            block.AddComponent<Rigidbody>().IsKinematic = true;
            if (noteBefore) Assert.Same(bodyRecord, block.GetComponent<Rigidbody>()._phys);
            for (int i = 0; i < 90; i++)
            {
                block.Transform.Position += new Vector3(2f / 60f, 0, 0);
                host.Step();
            }
            host.Step(120);
            return (box.Transform.Position, box.Transform.Rotation);
        }

        var (pos, rot) = Push(noteBefore: true);
        var (freshPos, freshRot) = Push(noteBefore: false);
        Assert.True(pos.X > 2.2f, $"the box was not pushed: {pos}");
        Assert.Equal(freshPos, pos);
        Assert.Equal(freshRot, rot);
    }

    // A wall goes and a new one takes its records (and its simulation body and shape, when of the
    // same size); a box dropped over the part only the wider wall covers must land on it.
    [Theory]
    [InlineData(1f, 0f, 1.05f)]     // same size: lands on the wall
    [InlineData(4f, 1.5f, 1.05f)]   // wider: lands on the part the old wall did not have
    [InlineData(1f, 1.5f, 0.05f)]   // same size: misses it and lands on the floor
    public void Wall_on_reused_records_collides_at_its_own_size(float width, float dropX, float restY)
    {
        GameObject wall = null;
        _host.Build(e =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            wall = Box("Wall", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        _host.Step();
        var record = wall.GetComponent<Collider>()._phys;
        var oldShape = record.Shape;
        Component.Destroy(wall);
        _host.Step();

        var next = Box("Next", new Vector3(0, 0.5f, 0), new Vector3(width, 1, 1));
        Assert.Same(record, next.GetComponent<Collider>()._phys);
        var box = Note("Dropped", new Vector3(dropX, 2.5f, 0));
        _host.Step(240);
        // Same size: the old simulation shape serves again; another size: a new one.
        Assert.Equal(width == 1f, ReferenceEquals(oldShape, next.GetComponent<Collider>()._phys.Shape));
        Assert.InRange(box.Transform.Position.Y, restY - 0.03f, restY + 0.03f);
        Assert.Equal(dropX, box.Transform.Position.X, 1);
    }

    /// <summary>On its first enter, destroys the object named <see cref="Victim"/> at once and makes a new walker far away.</summary>
    private sealed class DestroyOnEnter : Component
    {
        public string Victim;
        public GameObject Made;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Made != null) return;
            Engine.DestroyNow(Engine.Find(Victim));
            Made = Walker("Far", new Vector3(15, 0, 0));
        }
    }

    [Fact]
    public void Record_reused_during_trigger_delivery_does_not_receive_the_old_colliders_enter()
    {
        GameObject zone = null;
        _host.Build(e =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            Walker("First", new Vector3(6, 0, 0));
            Walker("Second", new Vector3(6.5f, 0, 0));
        });
        var handler = zone.AddComponent<DestroyOnEnter>();
        handler.Victim = "Second";
        _host.Step();
        var second = _host.Find("Second");
        var secondRecord = second.GetComponent<Collider>()._phys;
        // Both walk in in the same step; the first enter destroys the second walker and the new
        // walker takes its record before the second walker's enter is delivered.
        _host.Find("First").Transform.Position = new Vector3(-0.3f, 0, 0);
        second.Transform.Position = new Vector3(0.3f, 0, 0);
        _host.Step();
        Assert.NotNull(handler.Made);
        Assert.Same(secondRecord, handler.Made.GetComponent<Collider>()._phys);
        Assert.Equal(new[] { "enter First" }, zone.GetComponent<TriggerRecorder>().Events);
        Assert.Empty(handler.Made.GetComponent<TriggerRecorder>().Events);
        _host.Step(3);
        Assert.Equal(new[] { "enter First" }, zone.GetComponent<TriggerRecorder>().Events);
    }
}
