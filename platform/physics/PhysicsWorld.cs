using System.Numerics;
using Jitter2;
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

/// <summary>
/// The physics of one engine, on Jitter2. Solid colliders are simulation bodies: static when no
/// rigid body or mover is in their parent chain, kinematic when they follow a character
/// controller or a navigation agent, and shapes of their rigid body's body otherwise. Static and
/// kinematic bodies take their pose from the transforms (static ones when they change, kinematic
/// ones before each step, moving at the speed that lands them there); dynamic bodies write their
/// pose back after the step, and are teleported when code moved their transform.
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
    private readonly List<ColliderState> _colliders = new();
    private readonly List<ColliderState> _triggers = new();
    private readonly List<ColliderState> _moving = new();
    private readonly List<ColliderState> _follow = new();
    private readonly List<BodyState> _bodies = new();
    /// <summary>Every collider must be looked at again (a rigid body came or went).</summary>
    private bool _dirty;
    /// <summary>The trigger, moving and following lists must be built again (a collider came, went or changed its role).</summary>
    private bool _listsDirty;
    /// <summary>Counts trigger deliveries: game code that ran inside the physics step may have moved anything.</summary>
    private int _deliveries;
    private float _lastDt = FixedStep;
    private bool _disposed;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = ToJ(_gravity),
            BroadPhaseFilter = new MovingPairsOnly(),
            // Contacts build up over a few steps instead of full manifolds at once: resting boxes
            // still settle (and sleep), at about half the contact cost.
            EnableAuxiliaryContactPoints = false,
        };
        _moverFilter = MoverFilter;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value)) return;
            _gravity = value;
            _world.Gravity = ToJ(value);
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Body != null) Wake(_bodies[i]);
        }
    }

    /// <summary>Number of simulated bodies (diagnostics).</summary>
    internal int BodyCount => _world.RigidBodies.Count - 1 - _parked.Count;
    internal int TriggerCount => _triggers.Count;
    /// <summary>Awake dynamic bodies (diagnostics and tests).</summary>
    internal int AwakeDynamicCount
    {
        get
        {
            int n = 0;
            var active = _world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++) if (active[i].MotionType == MotionType.Dynamic) n++;
            return n;
        }
    }
    internal int MovingCount => _moving.Count;
    /// <summary>Awake simulated bodies and active contacts (diagnostics).</summary>
    internal string DescribeActivity()
    {
        var d = new World.SpanData(_world);
        return $"awake_bodies={d.ActiveRigidBodies.Length} contacts={d.ActiveContacts.Length}";
    }

    // ------------------------------------------------------------------ frame

    internal void Step(float dt)
    {
        if (_disposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _deliveriesAtStep = _deliveries;
        Reconcile();
        PushPoses(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (dt > 0)
        {
            _lastDt = MathF.Min(dt, FixedStep);
            // Jitter wakes some bodies only in its next step (those that rested on something
            // removed); one step every half second makes sure nothing is left waiting for good.
            if (++_idleSteps >= IdleStepLimit || NeedsSimulation())
            {
                _idleSteps = 0;
                int n = Math.Max(1, (int)MathF.Ceiling(dt / FixedStep - 1e-3f));
                float h = dt / n;
                for (int i = 0; i < n; i++)
                {
                    _world.Step(h, false);
                    if (CollectStageTimings) AddStageTimings();
                    RewakeBodies();
                }
                _dynamicBoundsDirty = true;
                Timings.Simulated++;
            }
            else PlaceKinematics();
        }
        _motionCount = 0;
        _settleCount = 0;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncDynamics();
        UpdateTriggers();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timings.Steps++;
        Timings.Prepare += t1 - t0;
        Timings.Simulate += t2 - t1;
        Timings.Triggers += t3 - t2;
    }

    /// <summary>Time spent in the steps so far, in stopwatch ticks (benchmarks read it).</summary>
    internal struct StepTimings
    {
        public long Steps, Prepare, Simulate, Triggers, Simulated;
        public readonly string Describe()
        {
            double f = 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, Steps);
            return $"prepare_us={Prepare * f:0.0} simulate_us={Simulate * f:0.0} triggers_us={Triggers * f:0.0} simulated_steps={Simulated}/{Steps}";
        }
    }

    internal StepTimings Timings;

    /// <summary>Benchmarks set this to sum the simulation's own stage timings (<see cref="DescribeStages"/>).</summary>
    internal bool CollectStageTimings;
    private readonly double[] _stages = new double[(int)World.Timings.Last + (int)Jitter2.Collision.DynamicTree.Timings.Last];
    private long _stageSteps;

    private void AddStageTimings()
    {
        var w = _world.DebugTimings;
        int n = (int)World.Timings.Last;
        for (int i = 0; i < n; i++) _stages[i] += w[i];
        var t = _world.DynamicTree.DebugTimings;
        for (int i = 0; i < (int)Jitter2.Collision.DynamicTree.Timings.Last; i++) _stages[n + i] += t[i];
        _stageSteps++;
    }

    internal string DescribeStages()
    {
        var sb = new System.Text.StringBuilder();
        int n = (int)World.Timings.Last;
        double f = 1000.0 / Math.Max(1, _stageSteps);
        for (int i = 0; i < n; i++) sb.Append($"{(World.Timings)i}={_stages[i] * f:0.0} ");
        for (int i = 0; i < (int)Jitter2.Collision.DynamicTree.Timings.Last; i++) sb.Append($"tree.{(Jitter2.Collision.DynamicTree.Timings)i}={_stages[n + i] * f:0.0} ");
        Array.Clear(_stages);
        _stageSteps = 0;
        return sb.ToString();
    }

    /// <summary>Builds the simulation for a freshly built scene and steps it once (hides the first step's JIT cost).</summary>
    internal void OnSceneBuilt()
    {
        if (_disposed) return;
        Reconcile();
        PushPoses(0);
        _world.Step(FixedStep, false);
        _motionCount = 0;
        _settleCount = 0;
        _dynamicBoundsDirty = true;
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

    // ------------------------------------------------------------------ building the simulation

    /// <summary>
    /// Looks again at every collider that is new, changed its shape or trigger flag, or whose
    /// transform chain changed (all of them when a rigid body came or went): its role (trigger,
    /// static, following, part of a rigid body), its world shape, its simulation body. Static
    /// bodies take their new pose at once. Rebuilds the trigger, moving and following lists.
    /// </summary>
    private void Reconcile()
    {
        bool all = _dirty;
        _dirty = false;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            bool moved = UpdatePoseKey(s);
            if (all || moved || s.ShapeDirty) Refresh(s);
        }
        if (!_listsDirty) return;
        _listsDirty = false;
        _triggers.Clear();
        _moving.Clear();
        _follow.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (s.Role == ColliderRole.Trigger)
            {
                _triggers.Add(s);
                if (s.Inside.Capacity < OverlapRoom) s.Inside.Capacity = OverlapRoom;
            }
            else if (s.Role == ColliderRole.Follow) _follow.Add(s);
            if (s.Mover != null)
            {
                _moving.Add(s);
                if (s.Within.Capacity < OverlapRoom) s.Within.Capacity = OverlapRoom;
            }
        }
    }

    private void Refresh(ColliderState s)
    {
        var c = s.Owner;
        s.ShapeDirty = false;
        Classify(c, out var rb, out var mover, out s.StepMotion);
        if (s.Mover != mover) _listsDirty = true;
        s.Mover = mover;
        s.StepBody = s.StepMotion == StepMotion.OneBody ? rb : null;
        var roleBefore = s.Role;
        var role = c.IsTrigger ? ColliderRole.Trigger : rb != null ? ColliderRole.Part : mover != null ? ColliderRole.Follow : ColliderRole.Static;
        s.Ws = WorldShape.Of(c);
        s.WsRot = s.Ws.Rotation;
        s.Stamp = _triggerStamp;
        var dims = DimsOf(s.Ws);
        bool rebuild = role != s.Role || (role == ColliderRole.Part && rb != s.PartOf)
            || (role != ColliderRole.Trigger && Vector3.DistanceSquared(dims, s.BuiltDims) > 1e-10f);
        if (rebuild)
        {
            if (s.Role == ColliderRole.Trigger && role != ColliderRole.Trigger) EndOverlapsAsTrigger(s);
            Detach(s);
            Attach(s, role, rb, dims);
        }
        else if (role == ColliderRole.Part && s.Shape != null)
        {
            // Moved relative to its rigid body (or the body was moved by code): place the shape again.
            PlacePart(s, rb);
        }
        if (s.Role == ColliderRole.Static && s.Body != null)
        {
            bool moves = s.Ws.Center != s.PushedPos || s.WsRot != s.PushedRot;
            if (moves) NoteBodyBounds(s.Body, Vector3.Zero);
            if (s.Ws.Center != s.PushedPos) s.Body.Position = ToJ(s.Ws.Center);
            if (s.WsRot != s.PushedRot) s.Body.Orientation = ToJ(s.WsRot);
            if (moves) NoteBodyBounds(s.Body, Vector3.Zero);
            s.PushedPos = s.Ws.Center;
            s.PushedRot = s.WsRot;
        }
        else if (s.Role == ColliderRole.Follow) s.PosePending = true;
        if (s.Role != roleBefore) _listsDirty = true;
    }

    /// <summary>
    /// Notes the state of the transform chain (the sum of the transforms' change counters, the
    /// parent and the root); true when it differs from the last note.
    /// </summary>
    private static bool UpdatePoseKey(ColliderState s)
    {
        var t0 = s.Owner.Transform;
        long key = 0;
        var root = t0;
        for (var t = t0; t != null; t = t.Parent) { key += t.Version; root = t; }
        if (key == s.PoseKey && root == s.PoseRoot && t0.Parent == s.PoseParent) return false;
        s.PoseKey = key;
        s.PoseRoot = root;
        s.PoseParent = t0.Parent;
        return true;
    }

    /// <summary>The collider's world shape, from the last reconcile when nothing changed since.</summary>
    private static WorldShape CurrentShape(ColliderState s)
    {
        if (!s.Registered || s.ShapeDirty || s.PoseKey == long.MinValue) return WorldShape.Of(s.Owner);
        var t0 = s.Owner.Transform;
        long key = 0;
        var root = t0;
        for (var t = t0; t != null; t = t.Parent) { key += t.Version; root = t; }
        return key == s.PoseKey && root == s.PoseRoot && t0.Parent == s.PoseParent ? s.Ws : WorldShape.Of(s.Owner);
    }

    private static Vector3 DimsOf(in WorldShape ws) => ws.Kind switch
    {
        ShapeKind.Box => ws.Half,
        ShapeKind.Sphere => new Vector3(ws.Radius, 0, 0),
        _ => new Vector3(ws.Radius, ws.HalfLength, 1),
    };

    /// <summary>
    /// Nearest enabled rigid body and nearest moving object (rigid body, character controller or
    /// agent) up the chain; and which bodies a step may move the collider with (every registered
    /// rigid body up the chain writes its pose back).
    /// </summary>
    private static void Classify(Collider c, out BodyState rb, out GameObject mover, out StepMotion motion)
    {
        rb = null;
        mover = null;
        motion = StepMotion.Still;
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
                    if (r._phys != null && r._phys.Owner == r && r._phys.Registered)
                    {
                        if (rb == null) { rb = r._phys; motion = StepMotion.OneBody; }
                        else if (r._phys != rb) { motion = StepMotion.Any; return; }
                    }
                }
                else if (k is CharacterController || k is NavMeshAgent) mover ??= t.GameObject;
            }
        }
    }

    private void Attach(ColliderState s, ColliderRole role, BodyState rb, Vector3 dims)
    {
        s.Role = role;
        s.BuiltDims = dims;
        if (role == ColliderRole.Trigger || role == ColliderRole.None) return;
        ref readonly var ws = ref s.Ws;
        if (role == ColliderRole.Part)
        {
            var shape = MakeShape(s, dims);
            s.Shape = shape;
            s.PartOf = rb;
            PlaceShape(shape, rb, s);
            rb.Parts.Add(s);
            var body = rb.Body;
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            body.SetMassInertia(SafeMass(rb.Owner.Mass));
            Wake(rb);
            _dynamicBoundsDirty = true;
        }
        else
        {
            var body = NewBody(role == ColliderRole.Static ? MotionType.Static : MotionType.Kinematic);
            body.Tag = s.Owner;
            body.AffectedByGravity = false;
            body.Position = ToJ(ws.Center);
            body.Orientation = ToJ(s.WsRot);
            var shape = MakeShape(s, dims);
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            s.Body = body;
            s.Shape = shape;
            s.PushedPos = ws.Center;
            s.PushedRot = s.WsRot;
            NoteBodyBounds(body, Vector3.Zero);
        }
    }

    /// <summary>
    /// The collider's simulation shape for its present world shape: the one it had before when
    /// that was of the same kind and size (kept while it was out of the simulation), else a new one.
    /// </summary>
    private static ColliderShape MakeShape(ColliderState s, Vector3 dims)
    {
        ref readonly var ws = ref s.Ws;
        var spare = s.SpareShape;
        s.SpareShape = null;
        if (spare != null && s.SpareKind == ws.Kind && s.SpareDims == dims)
        {
            spare.Translation = JVector.Zero;
            spare.Transformation = JMatrix.Identity;
            return spare;
        }
        float r = MathF.Max(ws.Radius, 1e-3f);
        RigidBodyShape baseShape = ws.Kind switch
        {
            ShapeKind.Box => new BoxShape(ToJ(Vector3.Max(ws.Half * 2f, new Vector3(1e-3f)))),
            ShapeKind.Sphere => new SphereShape(r),
            _ => ws.HalfLength > 1e-4f ? new CapsuleShape(r, ws.HalfLength * 2f) : new SphereShape(r),
        };
        s.SpareKind = ws.Kind;
        s.SpareDims = dims;
        return new ColliderShape(s, baseShape, JVector.Zero, JMatrix.Identity);
    }

    /// <summary>A part's offset relative to its rigid body's transform (the body takes that pose before the step).</summary>
    private static void PartOffset(BodyState rb, ColliderState s, out JVector translation, out JMatrix rotation)
    {
        var t = rb.Owner.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        translation = ToJ(Vector3.Transform(s.Ws.Center - t.Position, inv));
        rotation = JMatrix.CreateFromQuaternion(ToJ(Quaternion.Normalize(inv * s.WsRot)));
    }

    private static void PlaceShape(ColliderShape shape, BodyState rb, ColliderState s)
    {
        PartOffset(rb, s, out var tr, out var rot);
        shape.Translation = tr;
        shape.Transformation = rot;
    }

    private void PlacePart(ColliderState s, BodyState rb)
    {
        var shape = s.Shape;
        PartOffset(rb, s, out var tr, out var rot);
        var d = tr - shape.Translation;
        if (JVector.Dot(d, d) < 1e-10f && MatrixClose(rot, shape.Transformation)) return;
        // The offset changed: the body's mass properties and bounds must follow.
        var body = rb.Body;
        body.RemoveShape(shape, MassInertiaUpdateMode.Update);
        shape.Translation = tr;
        shape.Transformation = rot;
        body.AddShape(shape, MassInertiaUpdateMode.Update);
        body.SetMassInertia(SafeMass(rb.Owner.Mass));
        Wake(rb);
        _dynamicBoundsDirty = true;
    }

    private static bool MatrixClose(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13) +
        MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23) +
        MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-5f;

    private void Detach(ColliderState s)
    {
        if (s.Body != null && !_disposed) NoteBodyBounds(s.Body, Vector3.Zero);
        bool shapeFree = false;
        if (s.Role == ColliderRole.Part && s.PartOf != null)
        {
            _dynamicBoundsDirty = true;
            var rb = s.PartOf;
            if (rb.Body != null && s.Shape != null && !_disposed)
            {
                rb.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Update);
                rb.Body.SetMassInertia(SafeMass(rb.Owner.Mass));
                Wake(rb);
                shapeFree = true;
            }
            rb.Parts.Remove(s);
        }
        if (s.Body != null && !_disposed)
        {
            if (s.Shape != null)
            {
                s.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Update);
                shapeFree = true;
            }
            RetireBody(s.Body);
        }
        // Kept for the collider's next time in the simulation (a spawned copy made new, say).
        if (shapeFree) s.SpareShape = s.Shape;
        s.Body = null;
        s.Shape = null;
        s.PartOf = null;
        s.Role = ColliderRole.None;
        _listsDirty = true;
        s.BuiltDims = default;
        s.FollowMoving = false;
        s.PosePending = false;
    }

    // ------------------------------------------------------------------ poses

    /// <summary>
    /// Following bodies move at the speed that lands them on their transform's pose at the end of
    /// the step (a jump farther than a couple of metres is a teleport); kinematic rigid bodies too.
    /// Dynamic bodies whose transform code moved are teleported.
    /// </summary>
    private void PushPoses(float dt)
    {
        for (int i = 0; i < _follow.Count; i++)
        {
            var s = _follow[i];
            var body = s.Body;
            if (body == null) continue;
            if (s.PosePending)
            {
                s.FollowMoving = MoveKinematic(body, s.Ws.Center, s.WsRot, dt);
                s.PosePending = false;
            }
            else if (s.FollowMoving)
            {
                body.Velocity = JVector.Zero;
                s.FollowMoving = false;
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b.Body;
            if (body == null) continue;
            var t = b.Owner.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (b.Owner.IsKinematic) MoveKinematic(body, pos, rot, dt);
            else if (pos != b.SyncedPos || rot != b.SyncedRot)
            {
                if (pos != b.SyncedPos) body.Position = ToJ(pos);
                if (rot != b.SyncedRot) body.Orientation = ToJ(rot);
                Wake(b);
                _dynamicBoundsDirty = true;
            }
            b.SyncedPos = pos;
            b.SyncedRot = rot;
        }
    }

    /// <summary>Drives a kinematic body onto a pose over the step; true when it was given a velocity.</summary>
    private bool MoveKinematic(JBody body, Vector3 pos, Quaternion rot, float dt)
    {
        var current = FromJ(body.Position);
        bool turns = rot != FromJ(body.Orientation);
        bool changes = turns || pos != current;
        if (changes) NoteBodyBounds(body, Vector3.Zero);
        bool moving = false;
        if (dt <= 0 || Vector3.DistanceSquared(pos, current) > TeleportDistance * TeleportDistance)
        {
            if (pos != current) body.Position = ToJ(pos);
            body.Velocity = JVector.Zero;
        }
        else
        {
            var v = (pos - current) / dt;
            body.Velocity = ToJ(v);
            moving = v != Vector3.Zero;
        }
        if (turns) body.Orientation = ToJ(rot);
        if (changes) NoteBodyBounds(body, moving ? pos - current : Vector3.Zero);
        if (moving) AddSettle(body, pos);
        return moving;
    }

    // ------------------------------------------------------------------ idle steps

    // A step only matters while a dynamic body is awake, or when something solid moved near a
    // sleeping one (kinematic and static bodies never interact with each other). Otherwise the
    // simulation is not stepped (its fixed cost is a few tens of microseconds) and the kinematic
    // bodies are put where the step would have moved them.

    /// <summary>Room around moved solids and sleeping dynamic bodies within which a step is taken.</summary>
    private const float IdleMargin = 0.5f;
    private const int IdleStepLimit = 30;
    private int _idleSteps;

    private Vector3[] _motionMin = new Vector3[16], _motionMax = new Vector3[16];
    private int _motionCount;
    private JBody[] _settleBodies = new JBody[16];
    private Vector3[] _settleTargets = new Vector3[16];
    private int _settleCount;
    private bool _dynamicBoundsDirty = true;
    private bool _hasDynamic;
    private Vector3 _dynamicMin, _dynamicMax;

    /// <summary>Notes the bounds of a solid body that moves, appears or goes (shifted by <paramref name="shift"/>).</summary>
    private void NoteBodyBounds(JBody body, Vector3 shift)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var bb = shapes[i].WorldBoundingBox;
            if (_motionCount == _motionMin.Length)
            {
                Array.Resize(ref _motionMin, _motionCount * 2);
                Array.Resize(ref _motionMax, _motionCount * 2);
            }
            _motionMin[_motionCount] = FromJ(bb.Min) + shift;
            _motionMax[_motionCount] = FromJ(bb.Max) + shift;
            _motionCount++;
        }
    }

    private void AddSettle(JBody body, Vector3 target)
    {
        if (_settleCount == _settleBodies.Length)
        {
            Array.Resize(ref _settleBodies, _settleCount * 2);
            Array.Resize(ref _settleTargets, _settleCount * 2);
        }
        _settleBodies[_settleCount] = body;
        _settleTargets[_settleCount] = target;
        _settleCount++;
    }

    /// <summary>Instead of a step: the kinematic bodies given a velocity arrive at their poses.</summary>
    private void PlaceKinematics()
    {
        for (int i = 0; i < _settleCount; i++)
        {
            var body = _settleBodies[i];
            _settleBodies[i] = null;
            var p = ToJ(_settleTargets[i]);
            if (body.Position == p) continue;
            body.Position = p;
        }
    }

    private bool NeedsSimulation()
    {
        if (_wake.Count > 0) return true;
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].MotionType == MotionType.Dynamic) return true;
        if (_motionCount == 0) return false;
        if (_dynamicBoundsDirty) UpdateDynamicBounds();
        if (!_hasDynamic) return false;
        for (int m = 0; m < _motionCount; m++)
        {
            var mn = _motionMin[m] - new Vector3(IdleMargin);
            var mx = _motionMax[m] + new Vector3(IdleMargin);
            if (!Overlaps(mn, mx, _dynamicMin, _dynamicMax)) continue;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i].Body;
                if (body == null || body.MotionType != MotionType.Dynamic) continue;
                var shapes = body.Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var bb = shapes[k].WorldBoundingBox;
                    if (Overlaps(mn, mx, FromJ(bb.Min), FromJ(bb.Max))) return true;
                }
            }
        }
        return false;
    }

    private void UpdateDynamicBounds()
    {
        _dynamicBoundsDirty = false;
        _hasDynamic = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body == null || body.MotionType != MotionType.Dynamic) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var bb = shapes[k].WorldBoundingBox;
                min = Vector3.Min(min, FromJ(bb.Min));
                max = Vector3.Max(max, FromJ(bb.Max));
                _hasDynamic = true;
            }
        }
        _dynamicMin = min;
        _dynamicMax = max;
    }

    private static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    /// <summary>
    /// Awake dynamic bodies write their pose back to their transforms, in body creation order (a
    /// body under another one is written after it, relative to its new pose).
    /// </summary>
    private void SyncDynamics()
    {
        var awake = _awake;
        awake.Clear();
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody rb && rb._phys is { } st && st.Owner == rb && st.Body == active[i]) awake.Add(st);
        if (awake.Count > 1) awake.Sort(ByOrder);
        for (int i = 0; i < awake.Count; i++)
        {
            var b = awake[i];
            var body = b.Body;
            if (body == null || b.Owner.IsKinematic || !body.IsActive) continue;
            var pos = FromJ(body.Position);
            var rot = Quaternion.Normalize(FromJ(body.Orientation));
            var t = b.Owner.Transform;
            if (pos != b.SyncedPos) { t.Position = pos; b.SyncStamp = _triggerStamp; }
            if (rot != b.SyncedRot) { t.Rotation = rot; b.SyncStamp = _triggerStamp; }
            b.SyncedPos = t.Position;
            b.SyncedRot = t.Rotation;
        }
        awake.Clear();
    }

    private readonly List<BodyState> _awake = new();
    private static readonly Comparison<BodyState> ByOrder = (a, b) => a.Owner._order.CompareTo(b.Owner._order);

    /// <summary>
    /// A body whose island was due to fall asleep goes to sleep in the next step even when it was
    /// just given a velocity (it keeps the velocity but does not move). Such bodies are woken
    /// again after each step until they are seen awake.
    /// </summary>
    private void Wake(BodyState b)
    {
        if (b.Body == null) return;
        b.Body.SetActivationState(true);
        if (b.WakePending) return;
        b.WakePending = true;
        _wake.Add(b);
    }

    private readonly List<BodyState> _wake = new();

    private void RewakeBodies()
    {
        for (int i = _wake.Count - 1; i >= 0; i--)
        {
            var b = _wake[i];
            var body = b.Body;
            if (body != null && body.MotionType == MotionType.Dynamic && !body.IsActive)
            {
                body.SetActivationState(true);
                continue;
            }
            b.WakePending = false;
            _wake.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------ rigid body API

    internal Vector3 GetVelocity(Rigidbody rb)
    {
        var b = rb.Phys;
        return b.Body != null ? FromJ(b.Body.Velocity) : b.PendingVelocity;
    }

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (!IsFinite(v)) return;
        var b = rb.Phys;
        var body = b.Body;
        if (body == null) { b.PendingVelocity = v; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        body.Velocity = ToJ(v);
        Wake(b);
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb)
    {
        var b = rb.Phys;
        return b.Body != null ? FromJ(b.Body.AngularVelocity) : b.PendingAngular;
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (!IsFinite(v)) return;
        var b = rb.Phys;
        var body = b.Body;
        if (body == null) { b.PendingAngular = v; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        body.AngularVelocity = ToJ(v);
        Wake(b);
    }

    /// <summary>
    /// Forces act as if applied over one fixed step (the velocity changes at once, so the body
    /// moves in the coming step); impulses and velocity changes act at once. Kinematic bodies
    /// ignore forces.
    /// </summary>
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || body.MotionType != MotionType.Dynamic || !IsFinite(f)) return;
        float m = SafeMass(rb.Mass);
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

    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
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
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 center, float radius, float up, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(up) || !IsFinite(center)) return;
        var bodyPos = rb.Transform.Position;
        float dist = Vector3.Distance(bodyPos, center);
        // Its colliders, including ones not yet made into shapes (spawned this frame).
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (s.PartOf != b && !(s.Role == ColliderRole.None && s.Owner.Transform.IsChildOf(rb.Transform))) continue;
            if (s.Owner.IsTrigger) continue;
            float d = Vector3.Distance(CurrentShape(s).ClosestPoint(center), center);
            if (d < dist) dist = d;
        }
        if (radius > 0 && dist > radius) return;
        float scale = radius > 0 ? 1f - dist / radius : 1f;
        var dir = bodyPos - (center - new Vector3(0, up, 0));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(rb, dir * (force * scale), mode);
    }

    // ------------------------------------------------------------------ queries

    internal Collider[] OverlapSphere(Vector3 c, float r, int mask)
    {
        _queryList.Clear();
        if (!IsFinite(c) || !(r >= 0)) return Array.Empty<Collider>();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (SphereHits(s, c, r, mask)) _queryList.Add(s.Owner);
        }
        var result = _queryList.Count == 0 ? Array.Empty<Collider>() : _queryList.ToArray();
        _queryList.Clear();
        return result;
    }

    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask)
    {
        if (results == null || results.Length == 0 || !IsFinite(c) || !(r >= 0)) return 0;
        int n = 0;
        for (int i = 0; i < _colliders.Count && n < results.Length; i++)
        {
            var s = _colliders[i];
            if (SphereHits(s, c, r, mask)) results[n++] = s.Owner;
        }
        return n;
    }

    private readonly List<Collider> _queryList = new();

    private static bool SphereHits(ColliderState s, Vector3 c, float r, int mask)
    {
        int layer = s.Owner.GameObject.Layer;
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return false;
        var ws = CurrentShape(s);
        if (c.X + r < ws.Min.X || c.X - r > ws.Max.X || c.Y + r < ws.Min.Y || c.Y - r > ws.Max.Y || c.Z + r < ws.Min.Z || c.Z - r > ws.Max.Z) return false;
        return ws.Intersects(c, r);
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 p) => IsFinite(p) ? CurrentShape(c.Phys).ClosestPoint(p) : p;

    internal (Vector3, Vector3) BoundsOf(Collider c)
    {
        var ws = CurrentShape(c.Phys);
        return (ws.Min, ws.Max);
    }

    private void WarmUpQueries()
    {
        var far = new Vector3(0, -1e4f, 0);
        OverlapSphereNonAlloc(far, 0.1f, _warmResults, Layers.All);
        var a = WorldShape.Sphere(far, 1);
        var b = WorldShape.Capsule(far, 0.5f, 0.5f);
        WorldShape.Overlap(a, b);
        var box = a;
        box.Kind = ShapeKind.Box;
        box.Half = Vector3.One;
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
