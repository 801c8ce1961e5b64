using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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

/// <summary>A simulation shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) { Owner = owner; }
}

/// <summary>
/// The physics of one engine, on Jitter2. Solid colliders are simulation bodies: static when no
/// rigid body is in their parent chain, kinematic when they follow a character controller or a
/// navigation agent, and shapes of their rigid body's body otherwise. Kinematic and static bodies
/// take their pose from the transforms before each step; dynamic bodies write theirs back after it.
/// Trigger volumes stay outside the simulation and are tested after each step against the
/// colliders of moving objects. The step is single-threaded in the deterministic solve mode.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal const float FixedStep = 1f / 60f;
    private const float TeleportDistance = 2f;

    private readonly Engine _engine;
    private readonly World _world;
    private Vector3 _gravity = new(0, -9.81f, 0);

    /// <summary>Every enabled collider, in creation order.</summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _moving = new();
    private readonly List<Rigidbody> _bodies = new();
    private bool _dirty;
    private float _lastDt = FixedStep;
    private bool _disposed;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = ToJ(_gravity),
        };
        _moverFilter = MoverFilter;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToJ(value); WakeAll(); }
    }

    /// <summary>Number of simulated bodies (diagnostics).</summary>
    internal int BodyCount => _world.RigidBodies.Count - 1;

    // ------------------------------------------------------------------ frame

    internal void Step(float dt)
    {
        if (_disposed) return;
        Reconcile();
        PushPoses(dt);
        if (dt > 0)
        {
            _lastDt = MathF.Min(dt, FixedStep);
            int n = Math.Max(1, (int)MathF.Ceiling(dt / FixedStep - 1e-3f));
            float h = dt / n;
            for (int i = 0; i < n; i++) { _world.Step(h, false); RewakeBodies(); }
        }
        SyncDynamics();
        UpdateTriggers();
    }

    /// <summary>Builds the simulation for a freshly built scene and steps it once (hides the first step's JIT cost).</summary>
    internal void OnSceneBuilt()
    {
        if (_disposed) return;
        Reconcile();
        PushPoses(0);
        _world.Step(FixedStep, false);
        SyncDynamics();
        WarmUpQueries();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ------------------------------------------------------------------ registration

    internal void AddCollider(Collider c)
    {
        if (_disposed || c == null || c._registered) return;
        c._registered = true;
        c._role = ColliderRole.None;
        InsertByOrder(_colliders, c);
        _dirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c == null || !c._registered) return;
        c._registered = false;
        Detach(c);
        _colliders.Remove(c);
        _triggers.Remove(c);
        _moving.Remove(c);
        EndOverlaps(c);
        _dirty = true;
    }

    internal void AddBody(Rigidbody b)
    {
        if (_disposed || b == null || b._registered) return;
        b._registered = true;
        var body = _world.CreateRigidBody();
        body.Tag = b;
        body.Position = ToJ(b.Transform.Position);
        body.Orientation = ToJ(b.Transform.Rotation);
        body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = b.UseGravity;
        body.SetMassInertia(SafeMass(b.Mass));
        if (!b.IsKinematic)
        {
            body.Velocity = ToJ(b._pendingVelocity);
            body.AngularVelocity = ToJ(b._pendingAngular);
        }
        b._pendingVelocity = b._pendingAngular = Vector3.Zero;
        b._jbody = body;
        b._parts = 0;
        b._syncedPos = b.Transform.Position;
        b._syncedRot = b.Transform.Rotation;
        InsertByOrder(_bodies, b);
        // Colliders already registered under it become its shapes at the next reconcile.
        _dirty = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b == null || !b._registered) return;
        b._registered = false;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i]._partOf == b) Detach(_colliders[i]);
        if (b._wakePending) { b._wakePending = false; _wake.Remove(b); }
        if (b._jbody != null)
        {
            if (!_disposed) _world.Remove(b._jbody);
            b._jbody = null;
        }
        _bodies.Remove(b);
        _dirty = true;
    }

    internal void OnKinematicChanged(Rigidbody b)
    {
        var body = b._jbody;
        if (body == null || _disposed) return;
        body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        else body.SetMassInertia(SafeMass(b.Mass));
        Wake(b);
        b._syncedPos = b.Transform.Position;
        b._syncedRot = b.Transform.Rotation;
    }

    internal void OnMassChanged(Rigidbody b)
    {
        if (b._jbody != null && !_disposed) b._jbody.SetMassInertia(SafeMass(b.Mass));
    }

    internal void OnGravityFlagChanged(Rigidbody b)
    {
        if (b._jbody == null || _disposed) return;
        b._jbody.AffectedByGravity = b.UseGravity;
        Wake(b);
    }

    private static float SafeMass(float m) => float.IsFinite(m) && m > 1e-4f ? m : 1e-4f;

    private static void InsertByOrder<T>(List<T> list, T item) where T : Component
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid]._order < item._order) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    // ------------------------------------------------------------------ building the simulation

    private void ReconcileIfDirty()
    {
        if (_dirty) Reconcile();
    }

    /// <summary>
    /// Brings every registered collider's simulation role in line with its object: trigger flag,
    /// rigid body and mover in the parent chain, shape size. Rebuilds the trigger and moving lists.
    /// </summary>
    private void Reconcile()
    {
        _dirty = false;
        _triggers.Clear();
        _moving.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            Classify(c, out var rb, out var mover);
            c._mover = mover;
            var role = c.IsTrigger ? ColliderRole.Trigger : rb != null ? ColliderRole.Part : mover != null ? ColliderRole.Follow : ColliderRole.Static;
            c._ws = WorldShape.Of(c);
            var dims = DimsOf(c._ws);
            bool rebuild = role != c._role || (role == ColliderRole.Part && rb != c._partOf)
                || (role != ColliderRole.Trigger && Vector3.DistanceSquared(dims, c._builtDims) > 1e-10f);
            if (rebuild)
            {
                if (c._role == ColliderRole.Trigger && role != ColliderRole.Trigger) EndOverlapsAsTrigger(c);
                Detach(c);
                Attach(c, role, rb, dims);
            }
            if (role == ColliderRole.Trigger) _triggers.Add(c);
            if (mover != null) _moving.Add(c);
        }
    }

    private static Vector3 DimsOf(in WorldShape ws) => ws.Kind switch
    {
        ShapeKind.Box => ws.Half,
        ShapeKind.Sphere => new Vector3(ws.Radius, 0, 0),
        _ => new Vector3(ws.Radius, ws.HalfLength, 1),
    };

    /// <summary>Nearest enabled rigid body and nearest moving object (rigid body, character controller or agent) up the chain.</summary>
    private static void Classify(Collider c, out Rigidbody rb, out GameObject mover)
    {
        rb = null;
        mover = null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var k = comps[i];
                if (k._destroyed) continue;
                if (k is Rigidbody r)
                {
                    mover ??= t.GameObject;
                    if (rb == null && r._registered) rb = r;
                }
                else if (k is CharacterController || k is NavMeshAgent) mover ??= t.GameObject;
            }
            if (rb != null) return;
        }
    }

    private void Attach(Collider c, ColliderRole role, Rigidbody rb, Vector3 dims)
    {
        c._role = role;
        c._builtDims = dims;
        if (role == ColliderRole.Trigger || role == ColliderRole.None) return;
        ref readonly var ws = ref c._ws;
        RigidBodyShape baseShape = ws.Kind switch
        {
            ShapeKind.Box => new BoxShape(ToJ(Vector3.Max(ws.Half * 2f, new Vector3(1e-3f)))),
            ShapeKind.Sphere => new SphereShape(MathF.Max(ws.Radius, 1e-3f)),
            _ => ws.HalfLength > 1e-4f ? new CapsuleShape(MathF.Max(ws.Radius, 1e-3f), ws.HalfLength * 2f) : new SphereShape(MathF.Max(ws.Radius, 1e-3f)),
        };
        var rot = ws.Rotation;
        if (role == ColliderRole.Part)
        {
            var body = rb._jbody;
            // Relative to the rigid body's transform (the body takes that pose before the step).
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            var local = Vector3.Transform(ws.Center - rb.Transform.Position, inv);
            var localRot = JMatrix.CreateFromQuaternion(ToJ(Quaternion.Normalize(inv * rot)));
            var shape = new ColliderShape(c, baseShape, ToJ(local), localRot);
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            body.SetMassInertia(SafeMass(rb.Mass));
            Wake(rb);
            c._jshape = shape;
            c._partOf = rb;
            rb._parts++;
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = role == ColliderRole.Static ? MotionType.Static : MotionType.Kinematic;
            body.Position = ToJ(ws.Center);
            body.Orientation = ToJ(rot);
            var shape = new ColliderShape(c, baseShape, JVector.Zero, JMatrix.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            body.AffectedByGravity = false;
            c._jbody = body;
            c._jshape = shape;
            c._pushedPos = ws.Center;
            c._pushedRot = rot;
        }
    }

    private void Detach(Collider c)
    {
        if (c._role == ColliderRole.Part && c._partOf != null)
        {
            var rb = c._partOf;
            if (rb._jbody != null && c._jshape != null && !_disposed)
            {
                rb._jbody.RemoveShape(c._jshape, MassInertiaUpdateMode.Update);
                rb._jbody.SetMassInertia(SafeMass(rb.Mass));
                Wake(rb);
            }
            rb._parts--;
        }
        if (c._jbody != null && !_disposed) _world.Remove(c._jbody);
        c._jbody = null;
        c._jshape = null;
        c._partOf = null;
        c._role = ColliderRole.None;
        c._builtDims = default;
    }

    // ------------------------------------------------------------------ poses

    /// <summary>Static and following bodies take their pose from the transforms; dynamic bodies moved by code are teleported.</summary>
    private void PushPoses(float dt)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._jbody == null) continue;
            ref readonly var ws = ref c._ws;
            var pos = ws.Center;
            var rot = ws.Rotation;
            bool moved = pos != c._pushedPos;
            bool turned = rot != c._pushedRot;
            var body = c._jbody;
            if (c._role == ColliderRole.Static)
            {
                if (moved) body.Position = ToJ(pos);
                if (turned) body.Orientation = ToJ(rot);
            }
            else
            {
                var current = FromJ(body.Position);
                if (dt <= 0 || Vector3.DistanceSquared(pos, current) > TeleportDistance * TeleportDistance)
                {
                    if (pos != current) body.Position = ToJ(pos);
                    body.Velocity = JVector.Zero;
                }
                else body.Velocity = ToJ((pos - current) / dt);
                if (turned) body.Orientation = ToJ(rot);
            }
            c._pushedPos = pos;
            c._pushedRot = rot;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b._jbody;
            if (body == null) continue;
            var pos = b.Transform.Position;
            var rot = b.Transform.Rotation;
            if (b.IsKinematic)
            {
                var current = FromJ(body.Position);
                if (dt <= 0 || Vector3.DistanceSquared(pos, current) > TeleportDistance * TeleportDistance)
                {
                    if (pos != current) body.Position = ToJ(pos);
                    body.Velocity = JVector.Zero;
                }
                else body.Velocity = ToJ((pos - current) / dt);
                if (rot != FromJ(body.Orientation)) body.Orientation = ToJ(rot);
            }
            else
            {
                if (pos != b._syncedPos) body.Position = ToJ(pos);
                if (rot != b._syncedRot) body.Orientation = ToJ(rot);
            }
            b._syncedPos = pos;
            b._syncedRot = rot;
        }
    }

    /// <summary>Dynamic bodies write their pose back to their transforms.</summary>
    private void SyncDynamics()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b._jbody;
            if (body == null || b.IsKinematic) continue;
            var pos = FromJ(body.Position);
            var rot = Quaternion.Normalize(FromJ(body.Orientation));
            var t = b.Transform;
            if (pos != b._syncedPos) t.Position = pos;
            if (rot != b._syncedRot) t.Rotation = rot;
            b._syncedPos = t.Position;
            b._syncedRot = t.Rotation;
        }
    }

    /// <summary>
    /// A body whose island was due to fall asleep goes to sleep in the next step even when it was
    /// just given a velocity (it keeps the velocity but does not move). Such bodies are woken
    /// again after the step until they are seen awake.
    /// </summary>
    private void Wake(Rigidbody b)
    {
        b._jbody.SetActivationState(true);
        if (b._wakePending) return;
        b._wakePending = true;
        _wake.Add(b);
    }

    private readonly List<Rigidbody> _wake = new();

    private void RewakeBodies()
    {
        for (int i = _wake.Count - 1; i >= 0; i--)
        {
            var b = _wake[i];
            var body = b._jbody;
            if (body != null && body.MotionType == MotionType.Dynamic && !body.IsActive)
            {
                body.SetActivationState(true);
                continue;
            }
            b._wakePending = false;
            _wake.RemoveAt(i);
        }
    }

    private void WakeAll()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i]._jbody?.SetActivationState(true);
    }

    // ------------------------------------------------------------------ rigid body API

    internal Vector3 GetVelocity(Rigidbody b) => b._jbody != null ? FromJ(b._jbody.Velocity) : b._pendingVelocity;

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
        if (!IsFinite(v)) return;
        var body = b._jbody;
        if (body == null) { b._pendingVelocity = v; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        body.Velocity = ToJ(v);
        Wake(b);
    }

    internal Vector3 GetAngularVelocity(Rigidbody b) => b._jbody != null ? FromJ(b._jbody.AngularVelocity) : b._pendingAngular;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        if (!IsFinite(v)) return;
        var body = b._jbody;
        if (body == null) { b._pendingAngular = v; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        body.AngularVelocity = ToJ(v);
        Wake(b);
    }

    /// <summary>
    /// Forces act as if applied over one fixed step (the velocity changes at once, so the body
    /// moves in the coming step); impulses and velocity changes act at once.
    /// </summary>
    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        var body = b._jbody;
        if (body == null || body.MotionType != MotionType.Dynamic || !IsFinite(f)) return;
        float m = SafeMass(b.Mass);
        Vector3 dv = mode switch
        {
            ForceMode.Force => f * (_lastDt / m),
            ForceMode.Acceleration => f * _lastDt,
            ForceMode.Impulse => f / m,
            _ => f,
        };
        body.Velocity += ToJ(dv);
        Wake(b);
    }

    internal void AddTorque(Rigidbody b, Vector3 t, ForceMode mode)
    {
        var body = b._jbody;
        if (body == null || body.MotionType != MotionType.Dynamic || !IsFinite(t)) return;
        var jt = ToJ(t);
        JVector dw;
        switch (mode)
        {
            case ForceMode.Force: dw = JVector.Transform(jt, body.Data.InverseInertiaWorld) * _lastDt; break;
            case ForceMode.Impulse: dw = JVector.Transform(jt, body.Data.InverseInertiaWorld); break;
            case ForceMode.Acceleration: dw = jt * _lastDt; break;
            default: dw = jt; break;
        }
        body.AngularVelocity += dw;
        Wake(b);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> (moved down by <paramref name="up"/>, which
    /// lifts what it pushes), with a strength falling linearly to zero at <paramref name="radius"/>
    /// measured to the body's nearest collider surface. A radius of zero means no falloff.
    /// </summary>
    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius, float up, ForceMode mode)
    {
        var body = b._jbody;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(up) || !IsFinite(center)) return;
        var bodyPos = FromJ(body.Position);
        float dist = Vector3.Distance(bodyPos, center);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._partOf != b) continue;
            float d = Vector3.Distance(WorldShape.Of(c).ClosestPoint(center), center);
            if (d < dist) dist = d;
        }
        if (radius > 0 && dist > radius) return;
        float scale = radius > 0 ? 1f - dist / radius : 1f;
        var dir = bodyPos - (center - new Vector3(0, up, 0));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(b, dir * (force * scale), mode);
    }

    // ------------------------------------------------------------------ queries

    internal Collider[] OverlapSphere(Vector3 c, float r, int mask)
    {
        _queryList.Clear();
        if (!IsFinite(c) || !(r >= 0)) return Array.Empty<Collider>();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            if (SphereHits(col, c, r, mask)) _queryList.Add(col);
        }
        return _queryList.Count == 0 ? Array.Empty<Collider>() : _queryList.ToArray();
    }

    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask)
    {
        if (results == null || results.Length == 0 || !IsFinite(c) || !(r >= 0)) return 0;
        int n = 0;
        for (int i = 0; i < _colliders.Count && n < results.Length; i++)
        {
            var col = _colliders[i];
            if (SphereHits(col, c, r, mask)) results[n++] = col;
        }
        return n;
    }

    private readonly List<Collider> _queryList = new();

    private static bool SphereHits(Collider col, Vector3 c, float r, int mask)
    {
        int layer = col.GameObject.Layer;
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return false;
        var ws = WorldShape.Of(col);
        if (c.X + r < ws.Min.X || c.X - r > ws.Max.X || c.Y + r < ws.Min.Y || c.Y - r > ws.Max.Y || c.Z + r < ws.Min.Z || c.Z - r > ws.Max.Z) return false;
        return ws.Intersects(c, r);
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 p) => IsFinite(p) ? WorldShape.Of(c).ClosestPoint(p) : p;

    internal (Vector3, Vector3) BoundsOf(Collider c)
    {
        var ws = WorldShape.Of(c);
        return (ws.Min, ws.Max);
    }

    private void WarmUpQueries()
    {
        var far = new Vector3(0, -1e4f, 0);
        OverlapSphereNonAlloc(far, 0.1f, _warmResults, Layers.All);
        var a = WorldShape.Sphere(far, 1);
        var b = WorldShape.Capsule(far, 0.5f, 0.5f);
        WorldShape.Overlap(a, b);
        var box = a; box.Kind = ShapeKind.Box; box.Half = Vector3.One;
        WorldShape.Overlap(box, b);
        _moverSelf = null;
        SweepCapsule(0.3f, 0.5f, far, Vector3.UnitX, out _, out _);
    }

    private readonly Collider[] _warmResults = new Collider[1];

    // ------------------------------------------------------------------ conversions

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
