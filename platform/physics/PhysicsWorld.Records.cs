using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Larkmoor.Platform;

/// <summary>What a registered collider is in the simulation.</summary>
internal enum ColliderRole : byte
{
    None,
    /// <summary>A plain volume outside the simulation, tested after each step.</summary>
    Trigger,
    /// <summary>Own static body (no rigid body or mover in the parent chain).</summary>
    Static,
    /// <summary>Own kinematic body that follows a mover (character controller, agent) without a rigid body.</summary>
    Follow,
    /// <summary>A shape of its rigid body's simulated body.</summary>
    Part,
}

/// <summary>
/// The physics world's record of one collider. Kept apart from the collider's own fields so
/// that a spawned copy (whose fields are copied) starts with a record of its own. Records of
/// destroyed colliders go back to their world's pool and are handed, emptied, to new colliders.
/// </summary>
internal sealed class ColliderState
{
    /// <summary>The collider this record belongs to; null while the record waits in the pool.</summary>
    public Collider Owner;
    public ColliderState(Collider owner) { Owner = owner; }

    public bool Registered;
    public bool ShapeDirty = true;
    public bool PosePending;
    public bool FollowMoving;
    public ColliderRole Role;
    public JBody Body;
    public ColliderShape Shape;
    public BodyState PartOf;
    public Vector3 BuiltDims;
    /// <summary>Object of the nearest rigid body, character controller or agent up the chain; null if none.</summary>
    public GameObject Mover;
    /// <summary>
    /// What can move the collider during a physics step: nothing (no rigid body up the chain),
    /// its one rigid body (<see cref="StepBody"/>), or possibly several (nested rigid bodies).
    /// </summary>
    public StepMotion StepMotion;
    public BodyState StepBody;
    public WorldShape Ws;
    public Quaternion WsRot;
    public Vector3 PushedPos;
    public Quaternion PushedRot;
    public long PoseKey = long.MinValue;
    /// <summary>The trigger update in which the shape was last placed anew.</summary>
    public int Stamp;
    public Transform PoseParent, PoseRoot;
    /// <summary>
    /// The simulation shape the collider last had, out of the simulation, with the kind and size
    /// it was made for: reused when the collider comes back as it was. Like the lists' room, it
    /// stays with the record when the record goes to a new collider.
    /// </summary>
    public ColliderShape SpareShape;
    public ShapeKind SpareKind;
    public Vector3 SpareDims;
    /// <summary>As a trigger: the moving colliders inside it, in creation order.</summary>
    public readonly List<ColliderState> Inside = new();
    /// <summary>As a moving collider: the triggers it is inside.</summary>
    public readonly List<ColliderState> Within = new();
    public int Order => Owner._order;

    /// <summary>Makes a pooled record the fresh record of <paramref name="owner"/> (the lists keep their room).</summary>
    public void Reuse(Collider owner)
    {
        Owner = owner;
        Registered = false;
        ShapeDirty = true;
        PosePending = false;
        FollowMoving = false;
        Role = ColliderRole.None;
        Body = null;
        Shape = null;
        PartOf = null;
        BuiltDims = default;
        Mover = null;
        StepMotion = StepMotion.Still;
        StepBody = null;
        Ws = default;
        WsRot = default;
        PushedPos = default;
        PushedRot = default;
        PoseKey = long.MinValue;
        Stamp = 0;
        PoseParent = null;
        PoseRoot = null;
        Inside.Clear();
        Within.Clear();
    }
}

internal enum StepMotion : byte { Still, OneBody, Any }

/// <summary>The physics world's record of one rigid body (pooled like <see cref="ColliderState"/>).</summary>
internal sealed class BodyState
{
    /// <summary>The rigid body this record belongs to; null while the record waits in the pool.</summary>
    public Rigidbody Owner;
    public BodyState(Rigidbody owner) { Owner = owner; }

    public bool Registered;
    public JBody Body;
    public readonly List<ColliderState> Parts = new();
    public Vector3 SyncedPos;
    public Quaternion SyncedRot;
    public Vector3 PendingVelocity, PendingAngular;
    public bool WakePending;
    /// <summary>The trigger update after which the step last wrote the body's pose to its transform.</summary>
    public int SyncStamp;

    /// <summary>Makes a pooled record the fresh record of <paramref name="owner"/> (the list keeps its room).</summary>
    public void Reuse(Rigidbody owner)
    {
        Owner = owner;
        Registered = false;
        Body = null;
        Parts.Clear();
        SyncedPos = default;
        SyncedRot = default;
        PendingVelocity = default;
        PendingAngular = default;
        WakePending = false;
        SyncStamp = 0;
    }
}

/// <summary>
/// Only pairs with a dynamic body are tested for contact: kinematic and static bodies never
/// affect each other, and testing them (every follower touches the floor) cost the most.
/// </summary>
internal sealed class MovingPairsOnly : Jitter2.Collision.IBroadPhaseFilter
{
    public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
        (a is RigidBodyShape sa && sa.RigidBody is { MotionType: MotionType.Dynamic })
        || (b is RigidBodyShape sb && sb.RigidBody is { MotionType: MotionType.Dynamic });
}

/// <summary>A simulation shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly ColliderState Owner;
    public ColliderShape(ColliderState owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) { Owner = owner; }
}

// Registration of colliders and rigid bodies, and the pools of their records.
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ registration

    internal void AddCollider(Collider c)
    {
        if (_disposed || c == null) return;
        var s = c.Phys;
        if (s.Registered) return;
        s.Registered = true;
        s.Role = ColliderRole.None;
        s.ShapeDirty = true;
        InsertByOrder(_colliders, s);
        _listsDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c == null) return;
        var s = c.Phys;
        if (!s.Registered) return;
        s.Registered = false;
        Detach(s);
        _colliders.Remove(s);
        _triggers.Remove(s);
        _moving.Remove(s);
        _follow.Remove(s);
        s.Mover = null;
        EndOverlaps(s);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb == null) return;
        var b = rb.Phys;
        if (b.Registered) return;
        b.Registered = true;
        var body = NewBody(rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        body.Tag = rb;
        body.Position = ToJ(rb.Transform.Position);
        body.Orientation = ToJ(rb.Transform.Rotation);
        body.AffectedByGravity = rb.UseGravity;
        body.SetMassInertia(SafeMass(rb.Mass));
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            body.Velocity = ToJ(b.PendingVelocity);
            body.AngularVelocity = ToJ(b.PendingAngular);
        }
        b.PendingVelocity = b.PendingAngular = Vector3.Zero;
        b.Body = body;
        b.SyncedPos = rb.Transform.Position;
        b.SyncedRot = rb.Transform.Rotation;
        InsertByOrder(_bodies, b);
        // Colliders already registered under it become its shapes at the next reconcile.
        _dirty = true;
        _dynamicBoundsDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb == null) return;
        var b = rb.Phys;
        if (!b.Registered) return;
        b.Registered = false;
        // Bodies resting on it wake in the next step, which must therefore be taken.
        if (b.Body != null && !_disposed) NoteBodyBounds(b.Body, Vector3.Zero);
        for (int i = b.Parts.Count - 1; i >= 0; i--) Detach(b.Parts[i]);
        if (b.WakePending) { b.WakePending = false; _wake.Remove(b); }
        if (b.Body != null)
        {
            if (!_disposed) RetireBody(b.Body);
            b.Body = null;
        }
        _bodies.Remove(b);
        _dirty = true;
        _dynamicBoundsDirty = true;
    }

    // ------------------------------------------------------------------ records

    private readonly Stack<ColliderState> _freeColliders = new(64);
    private readonly Stack<BodyState> _freeBodies = new(64);

    /// <summary>A fresh record for a collider: a pooled one when there is one.</summary>
    internal ColliderState NewState(Collider c)
    {
        if (_freeColliders.Count == 0) return new ColliderState(c);
        var s = _freeColliders.Pop();
        s.Reuse(c);
        return s;
    }

    internal BodyState NewState(Rigidbody rb)
    {
        if (_freeBodies.Count == 0) return new BodyState(rb);
        var b = _freeBodies.Pop();
        b.Reuse(rb);
        return b;
    }

    /// <summary>A destroyed collider gives its record back (it makes itself a new one if used again).</summary>
    internal void Release(Collider c)
    {
        var s = c._phys;
        c._phys = null;
        if (s == null || s.Owner != c) return;
        if (s.Registered) RemoveCollider(c);
        // A record still referred to by the simulation is left to the garbage collector.
        if (s.Body != null || s.Shape != null || s.Inside.Count > 0 || s.Within.Count > 0) return;
        s.Reuse(null);
        _freeColliders.Push(s);
    }

    internal void Release(Rigidbody rb)
    {
        var b = rb._phys;
        rb._phys = null;
        if (b == null || b.Owner != rb) return;
        if (b.Registered) RemoveBody(rb);
        if (b.Body != null || b.Parts.Count > 0 || b.WakePending) return;
        b.Reuse(null);
        _freeBodies.Push(b);
    }

    /// <summary>
    /// Simulation bodies whose collider or rigid body went, shapeless and static (they take part
    /// in nothing), kept for the next ones instead of making new bodies.
    /// </summary>
    private readonly Stack<JBody> _parked = new(64);
    private const int ParkLimit = 256;

    /// <summary>A body of the given motion type, awake unless static: a parked one when there is one.</summary>
    private JBody NewBody(MotionType type)
    {
        if (_parked.Count == 0)
        {
            var created = _world.CreateRigidBody();
            created.MotionType = type;
            return created;
        }
        var body = _parked.Pop();
        body.MotionType = type;
        if (type != MotionType.Static) body.SetActivationState(true);
        return body;
    }

    private void RetireBody(JBody body)
    {
        if (_parked.Count >= ParkLimit || body.Shapes.Count > 0) { _world.Remove(body); return; }
        body.Tag = null;
        body.MotionType = MotionType.Static;
        _parked.Push(body);
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || _disposed) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _dynamicBoundsDirty = true;
        if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        else body.SetMassInertia(SafeMass(rb.Mass));
        Wake(b);
        b.SyncedPos = rb.Transform.Position;
        b.SyncedRot = rb.Transform.Rotation;
    }

    internal void OnMassChanged(Rigidbody rb)
    {
        var body = rb.Phys.Body;
        if (body != null && !_disposed) body.SetMassInertia(SafeMass(rb.Mass));
    }

    internal void OnGravityFlagChanged(Rigidbody rb)
    {
        var b = rb.Phys;
        if (b.Body == null || _disposed) return;
        b.Body.AffectedByGravity = rb.UseGravity;
        Wake(b);
    }

    private static float SafeMass(float m) => float.IsFinite(m) && m > 1e-4f ? m : 1e-4f;

    private static void InsertByOrder(List<ColliderState> list, ColliderState item)
    {
        int lo = 0, hi = list.Count, order = item.Order;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Order < order) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    private static void InsertByOrder(List<BodyState> list, BodyState item)
    {
        int lo = 0, hi = list.Count, order = item.Owner._order;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Owner._order < order) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }
}
