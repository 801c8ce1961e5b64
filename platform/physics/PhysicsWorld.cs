using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Larkmoor.Platform;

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
            foreach (var (min, max) in new DynamicShapeBounds(_bodies))
                if (Overlaps(mn, mx, min, max)) return true;
        }
        return false;
    }

    private void UpdateDynamicBounds()
    {
        _dynamicBoundsDirty = false;
        _hasDynamic = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (bmin, bmax) in new DynamicShapeBounds(_bodies))
        {
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
            _hasDynamic = true;
        }
        _dynamicMin = min;
        _dynamicMax = max;
    }

    /// <summary>The world bounds of every shape of the dynamic bodies, body by body and shape by shape (a foreach allocates nothing).</summary>
    private struct DynamicShapeBounds
    {
        private readonly List<BodyState> _bodies;
        private int _body, _shape;
        private JBody _current;

        public DynamicShapeBounds(List<BodyState> bodies) { _bodies = bodies; _body = -1; }
        public (Vector3 Min, Vector3 Max) Current { get; private set; }
        public readonly DynamicShapeBounds GetEnumerator() => this;

        public bool MoveNext()
        {
            while (true)
            {
                if (_current != null && _shape < _current.Shapes.Count)
                {
                    var bb = _current.Shapes[_shape++].WorldBoundingBox;
                    Current = (FromJ(bb.Min), FromJ(bb.Max));
                    return true;
                }
                if (++_body >= _bodies.Count) return false;
                var body = _bodies[_body].Body;
                _current = body != null && body.MotionType == MotionType.Dynamic ? body : null;
                _shape = 0;
            }
        }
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

    // ------------------------------------------------------------------ conversions

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
