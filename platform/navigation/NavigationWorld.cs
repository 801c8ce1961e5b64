using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Navigation of one engine: the baked walkable area and the agents walking on it.
///
/// The area is baked when a scene has been built, and again lazily (at the next path query, or
/// within a few frames) when a static solid collider appears, disappears or moves, or a surface
/// changes. Obstacles are enabled, non-trigger colliders without a rigid body in their parent chain
/// (or on an object marked <see cref="NavObstacle"/>), not on an agent or a character mover, whose bounds reach into the
/// band from <see cref="BandBottom"/> above the floor up to the surface's agent height; they are
/// inflated by the surface's agent radius. Boxes carve their own (possibly turned) footprint,
/// spheres and capsules a circle.
///
/// Agents that have a path walk it; waiting agents (no path, or arrived) are pushed gently apart
/// from agents they stand inside of, without leaving the walkable area. Everything runs in the
/// order agents are stepped, so runs repeat exactly; once walking, nothing allocates.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Colliders whose top is no higher than this above the floor (floors, rugs) do not block.</summary>
    public const float BandBottom = 0.05f;
    /// <summary>Frames between two checks of the static colliders for changes.</summary>
    public const int CheckInterval = 10;
    /// <summary>Speed (m/s) at which waiting agents move apart.</summary>
    public const float SeparationSpeed = 1.2f;
    /// <summary>An agent this close to the end of its path (beyond its stopping distance) has arrived.</summary>
    private const float ArriveSlack = 1e-4f;
    private const float MinApproachSpeed = 0.1f;

    private readonly Engine _engine;
    private readonly NavGrid _grid = new();
    private bool _hasArea;
    private bool _dirty = true;
    private readonly List<NavMeshAgent> _agents = new();
    private int _agentSeq;

    // What the last bake used, to notice changes.
    private readonly List<Collider> _colliders = new();
    private int _colliderCount;
    private readonly List<NavMeshSurface> _surfaces = new();
    private BakedCollider[] _baked = Array.Empty<BakedCollider>();

    private struct BakedCollider
    {
        public bool Active, Used;
        public int Versions;
        public Vector3 Min, Max;
        public Rigidbody Body;
    }
    private (bool used, Vector2 min, Vector2 max, float floor)[] _bakedSurfaces = Array.Empty<(bool, Vector2, Vector2, float)>();
    private int _lastSeenOrder = -1;
    private long _lastFullCheckFrame = -1;

    internal NavigationWorld(Engine engine) { _engine = engine; }

    /// <summary>How often the walkable area has been baked (tests and diagnostics).</summary>
    public int BakeCount { get; private set; }
    /// <summary>True when the scene has a walkable area.</summary>
    public bool HasWalkableArea { get { EnsureCurrent(true); return _hasArea; } }
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>True when an agent's centre may stand at the point.</summary>
    public bool IsWalkable(Vector3 p) { EnsureCurrent(true); return _hasArea && _grid.IsWalkable(new Vector2(p.X, p.Z)); }

    /// <summary>The nearest point of the walkable area to <paramref name="p"/> (at floor height); false when there is none.</summary>
    public bool SamplePosition(Vector3 p, out Vector3 hit)
    {
        EnsureCurrent(true);
        hit = p;
        if (!_hasArea) return false;
        var q = new Vector2(p.X, p.Z);
        if (!_grid.IsWalkable(q))
        {
            int c = _grid.NearestWalkable(q);
            if (c < 0) return false;
            q = _grid.ClampInto(c, q);
        }
        hit = new Vector3(q.X, _grid.FloorAt(q), q.Y);
        return true;
    }

    /// <summary>Length of the smoothed path between two points (the nearest reachable end when cut off); -1 without an area.</summary>
    public float PathLength(Vector3 from, Vector3 to)
    {
        EnsureCurrent(true);
        if (!_hasArea) return -1;
        int n = _grid.FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), ref _scratch, out _);
        if (n < 0) return -1;
        float len = 0; var prev = new Vector2(from.X, from.Z);
        for (int i = 0; i < n; i++) { var c = new Vector2(_scratch[i].X, _scratch[i].Z); len += Vector2.Distance(prev, c); prev = c; }
        return len;
    }
    private Vector3[] _scratch = new Vector3[16];

    /// <summary>
    /// The corners of the smoothed path between two points (ending at the nearest reachable point
    /// when cut off), written into <paramref name="corners"/>; false without a walkable area.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        EnsureCurrent(true);
        if (!_hasArea) return false;
        int n = _grid.FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), ref _scratch, out _);
        if (n < 0) return false;
        for (int i = 0; i < n; i++) corners.Add(_scratch[i]);
        return true;
    }

    /// <summary>Asks for a re-bake at the next query (for code that moves static colliders).</summary>
    public void MarkDirty() => _dirty = true;

    // ---------------------------------------------------------------- baking

    internal void OnSceneBuilt()
    {
        _colliders.Clear();
        _colliderCount = 0;
        _surfaces.Clear();
        _lastSeenOrder = -1;
        _lastFullCheckFrame = -1;
        ScanNewComponents();
        Bake();
    }

    /// <summary>
    /// Picks up colliders and surfaces created since the last look (the component list is in
    /// creation order). Only a new collider that blocks, or a new body, mark or agent that changes
    /// whether a known collider blocks, asks for a re-bake: spawned banknotes and visitors do not.
    /// </summary>
    private void ScanNewComponents()
    {
        var all = _engine.AllComponents;
        int i = all.Count - 1;
        if (i < 0 || all[i]._order <= _lastSeenOrder) return;
        while (i >= 0 && all[i]._order > _lastSeenOrder) i--;
        int maxOrder = _lastSeenOrder;
        bool structure = false;
        for (i++; i < all.Count; i++)
        {
            var c = all[i];
            if (c._order > maxOrder) maxOrder = c._order;
            if (c is Collider col)
            {
                if (col.GameObject.IsTemplate) continue;
                bool used = IsStaticObstacle(col);
                AppendCollider(col, used);
                if (used) _dirty = true;
            }
            else if (c is NavMeshSurface s) { _surfaces.Add(s); _dirty = true; }
            else if (c is Rigidbody || c is NavObstacle || c is NavMeshAgent || c is CharacterController) structure = true;
        }
        _lastSeenOrder = maxOrder;
        if (structure && !_dirty)
            for (int k = 0; k < _colliderCount; k++)
                if (_colliders[k].IsAlive() && IsStaticObstacle(_colliders[k]) != _baked[k].Used) { _dirty = true; break; }
    }

    private void AppendCollider(Collider c, bool used)
    {
        _colliders.Add(c);
        if (_baked.Length < _colliders.Count) Array.Resize(ref _baked, Math.Max(16, _baked.Length * 2));
        _colliderCount = _colliders.Count;
        Record(_colliderCount - 1, used);
    }

    /// <summary>Re-bakes when something the area depends on changed. A full check runs every few frames or when forced.</summary>
    private void EnsureCurrent(bool force)
    {
        long frame = _engine.Clock.FrameCount;
        ScanNewComponents();
        if (!_dirty && (force || frame - _lastFullCheckFrame >= CheckInterval))
        {
            _lastFullCheckFrame = frame;
            if (Changed()) _dirty = true;
        }
        if (_dirty) Bake();
    }

    private bool Changed()
    {
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            bool used = s.IsActiveAndEnabled;
            if (i >= _bakedSurfaces.Length) return true;
            var b = _bakedSurfaces[i];
            if (used != b.used) return true;
            if (used && (s.Min != b.min || s.Max != b.max || s.FloorHeight != b.floor)) return true;
        }
        for (int i = _colliderCount - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            ref var b = ref _baked[i];
            if (!c.IsAlive())
            {
                if (b.Used) return true;
                // Forget it: move the last entry into its place.
                int last = _colliderCount - 1;
                _colliders[i] = _colliders[last]; _baked[i] = _baked[last];
                _colliders.RemoveAt(last); _colliderCount = last;
                continue;
            }
            bool active = c.IsActiveAndEnabled && !c.IsTrigger;
            if (active != b.Active || (b.Body != null && !b.Body.IsAlive()))
            {
                bool used = active && IsStaticObstacle(c);
                if (used != b.Used) return true;
                b.Active = active;
                b.Body = BodyOf(c);
                if (!used) continue;
            }
            if (!b.Used) continue;
            int v = ChainVersions(c.Transform);
            if (v == b.Versions) continue;
            var (mn, mx) = ColliderBounds(c);
            if (Vector3.DistanceSquared(mn, b.Min) > 1e-6f || Vector3.DistanceSquared(mx, b.Max) > 1e-6f) return true;
            b.Versions = v;
        }
        return false;
    }

    private static int ChainVersions(Transform t)
    {
        int v = 0;
        for (; t != null; t = t.Parent) v += t.Version;
        return v;
    }

    private static Rigidbody BodyOf(Collider c) => c.GameObject.GetComponentInParent<Rigidbody>();

    private void Record(int i, bool used)
    {
        var c = _colliders[i];
        var (mn, mx) = used ? ColliderBounds(c) : default;
        _baked[i] = new BakedCollider
        {
            Active = c.IsActiveAndEnabled && !c.IsTrigger, Used = used, Versions = ChainVersions(c.Transform),
            Min = mn, Max = mx, Body = BodyOf(c),
        };
    }

    private static bool IsStaticObstacle(Collider c)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger) return false;
        bool marked = false, body = false;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int k = 0; k < comps.Count; k++)
            {
                var x = comps[k];
                if (x._destroyed) continue;
                if (x is NavMeshAgent || x is CharacterController) return false;
                if (x is NavObstacle) marked = true;
                else if (x is Rigidbody) body = true;
            }
        }
        return marked || !body;
    }

    private void Bake()
    {
        _dirty = false;
        _lastFullCheckFrame = _engine.Clock.FrameCount;
        BakeCount++;
        for (int i = _colliders.Count - 1; i >= 0; i--) if (!_colliders[i].IsAlive() || _colliders[i].GameObject.IsTemplate) _colliders.RemoveAt(i);
        _colliderCount = _colliders.Count;
        for (int i = _surfaces.Count - 1; i >= 0; i--) if (!_surfaces[i].IsAlive()) _surfaces.RemoveAt(i);

        if (_bakedSurfaces.Length != _surfaces.Count) _bakedSurfaces = new (bool, Vector2, Vector2, float)[_surfaces.Count];
        if (_baked.Length < _colliders.Count) _baked = new BakedCollider[Math.Max(16, _colliders.Count * 2)];

        NavMeshSurface first = null;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            bool used = s.IsActiveAndEnabled && s.Max.X > s.Min.X && s.Max.Y > s.Min.Y;
            _bakedSurfaces[i] = (s.IsActiveAndEnabled, s.Min, s.Max, s.FloorHeight);
            if (!used) continue;
            first ??= s;
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Y);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Y);
        }
        if (first == null)
        {
            _hasArea = false;
            _grid.Resize(0, 0, 1, 0, 0);
            for (int i = 0; i < _colliders.Count; i++) Record(i, IsStaticObstacle(_colliders[i]));
            DropPaths();
            return;
        }

        float cell = first.CellSize > 0.01f ? first.CellSize : 0.25f;
        // One blocked cell of border on every side keeps the path search free of range checks.
        minX -= cell; minZ -= cell;
        int w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell)) + 1;
        int h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell)) + 1;
        _grid.Resize(minX, minZ, cell, w, h);
        _grid.AgentRadius = MathF.Max(0, first.AgentRadius);
        _grid.AgentHeight = first.AgentHeight > 0 ? first.AgentHeight : 1.8f;
        _hasArea = true;

        // Surfaces: a cell is on the area when its centre lies in a rectangle (the first one sets its floor).
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                float cx = minX + (x + 0.5f) * cell, cz = minZ + (z + 0.5f) * cell;
                for (int i = 0; i < _surfaces.Count; i++)
                {
                    var s = _surfaces[i];
                    if (!s.IsActiveAndEnabled) continue;
                    if (cx >= s.Min.X && cx <= s.Max.X && cz >= s.Min.Y && cz <= s.Max.Y)
                    {
                        _grid.Walk[z * w + x] = 1;
                        _grid.Floor[z * w + x] = s.FloorHeight;
                        break;
                    }
                }
            }
        // Cells off the area take the floor of the first surface (agents outside it keep a sensible height).
        for (int i = 0; i < _grid.Count; i++) if (_grid.Walk[i] == 0) _grid.Floor[i] = first.FloorHeight;

        float r = _grid.AgentRadius;
        float floorRef = first.FloorHeight;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool used = IsStaticObstacle(c);
            Record(i, used);
            if (used) Carve(c, _baked[i].Min, _baked[i].Max, r, floorRef);
        }
        Replan();
    }

    private void Carve(Collider c, Vector3 mn, Vector3 mx, float r, float floorRef)
    {
        float bandLo = floorRef + BandBottom, bandHi = floorRef + _grid.AgentHeight;
        if (mx.Y <= bandLo || mn.Y >= bandHi) return;
        int x0 = Math.Max(0, _grid.CellX(mn.X - r)), x1 = Math.Min(_grid.W - 1, _grid.CellX(mx.X + r));
        int z0 = Math.Max(0, _grid.CellZ(mn.Z - r)), z1 = Math.Min(_grid.H - 1, _grid.CellZ(mx.Z + r));
        if (x0 > x1 || z0 > z1) return;
        float r2 = r * r;
        float cell = _grid.Cell;
        switch (c)
        {
            case BoxCollider box:
            {
                var m = c.Transform.LocalToWorld;
                if (!Matrix4x4.Invert(m, out var inv)) goto default;
                var half = box.Size * 0.5f;
                var lo = box.Center - Abs(half); var hi = box.Center + Abs(half);
                float qy = Math.Clamp((mn.Y + mx.Y) * 0.5f, bandLo, bandHi);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int idx = z * _grid.W + x;
                        if (_grid.Walk[idx] == 0) continue;
                        float cx = _grid.MinX + (x + 0.5f) * cell, cz = _grid.MinZ + (z + 0.5f) * cell;
                        var local = Vector3.Transform(new Vector3(cx, qy, cz), inv);
                        var cl = Vector3.Clamp(local, lo, hi);
                        var wp = Vector3.Transform(cl, m);
                        float ddx = wp.X - cx, ddz = wp.Z - cz;
                        if (ddx * ddx + ddz * ddz <= r2 + 1e-6f) _grid.Walk[idx] = 0;
                    }
                return;
            }
            case SphereCollider:
            case CapsuleCollider:
            {
                float cxw = (mn.X + mx.X) * 0.5f, czw = (mn.Z + mx.Z) * 0.5f;
                float rad = MathF.Min(mx.X - mn.X, mx.Z - mn.Z) * 0.5f + r;
                float rad2 = rad * rad;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float cx = _grid.MinX + (x + 0.5f) * cell, cz = _grid.MinZ + (z + 0.5f) * cell;
                        float ddx = cx - cxw, ddz = cz - czw;
                        if (ddx * ddx + ddz * ddz <= rad2 + 1e-6f) _grid.Walk[z * _grid.W + x] = 0;
                    }
                return;
            }
            default:
            {
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float cx = _grid.MinX + (x + 0.5f) * cell, cz = _grid.MinZ + (z + 0.5f) * cell;
                        float ddx = MathF.Max(0, MathF.Max(mn.X - cx, cx - mx.X));
                        float ddz = MathF.Max(0, MathF.Max(mn.Z - cz, cz - mx.Z));
                        if (ddx * ddx + ddz * ddz <= r2 + 1e-6f) _grid.Walk[z * _grid.W + x] = 0;
                    }
                return;
            }
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>World bounds of a collider computed from its own shape and transform.</summary>
    internal static (Vector3 min, Vector3 max) ColliderBounds(Collider c)
    {
        var m = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider b:
            {
                var h = Abs(b.Size * 0.5f);
                var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
                for (int i = 0; i < 8; i++)
                {
                    var p = b.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                    var w = Vector3.Transform(p, m);
                    mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w);
                }
                return (mn, mx);
            }
            case SphereCollider s:
            {
                var ls = Abs(c.Transform.LossyScale);
                float rad = MathF.Abs(s.Radius) * MathF.Max(ls.X, MathF.Max(ls.Y, ls.Z));
                var ctr = Vector3.Transform(s.Center, m);
                return (ctr - new Vector3(rad), ctr + new Vector3(rad));
            }
            case CapsuleCollider k:
            {
                var ls = Abs(c.Transform.LossyScale);
                float rad = MathF.Abs(k.Radius) * MathF.Max(ls.X, ls.Z);
                float halfLine = MathF.Max(0, k.Height * 0.5f - k.Radius);
                var a = Vector3.Transform(k.Center + new Vector3(0, halfLine, 0), m);
                var b = Vector3.Transform(k.Center - new Vector3(0, halfLine, 0), m);
                return (Vector3.Min(a, b) - new Vector3(rad), Vector3.Max(a, b) + new Vector3(rad));
            }
            default:
                return c.Bounds;
        }
    }

    /// <summary>After a re-bake, walking agents look for their way again (from where they stand).</summary>
    private void Replan()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i]; var st = a.NavState;
            if (st.HasPath && !st.Arrived) Plan(a, st.Target);
        }
    }

    private void DropPaths()
    {
        for (int i = 0; i < _agents.Count; i++) _agents[i].NavState.Clear();
    }

    // ---------------------------------------------------------------- agents

    internal void AddAgent(NavMeshAgent a)
    {
        var st = a.NavState;
        if (st.Registered) return;
        st.Registered = true;
        st.Clear();
        st.Seq = _agentSeq++;
        _agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        var st = a.NavState;
        if (!st.Registered) return;
        st.Registered = false;
        st.Clear();
        _agents.Remove(a);
    }

    internal bool HasPath(NavMeshAgent a) => a.NavState.Registered && a.NavState.HasPath;

    internal float RemainingDistance(NavMeshAgent a)
    {
        var st = a.NavState;
        if (!st.Registered || !st.HasPath || st.Next >= st.CornerCount) return 0;
        var p = a.Transform.Position;
        float len = 0;
        float px = p.X, pz = p.Z;
        for (int i = st.Next; i < st.CornerCount; i++)
        {
            var c = st.Corners[i];
            float dx = c.X - px, dz = c.Z - pz;
            len += MathF.Sqrt(dx * dx + dz * dz);
            px = c.X; pz = c.Z;
        }
        return len;
    }

    internal Vector3 VelocityOf(NavMeshAgent a) => a.NavState.Registered ? a.NavState.Velocity : Vector3.Zero;

    internal Vector3 DestinationOf(NavMeshAgent a)
    {
        var st = a.NavState;
        return st.Registered && st.HasPath && st.CornerCount > 0 ? st.Corners[st.CornerCount - 1] : a.Transform.Position;
    }

    internal bool SetDestination(NavMeshAgent a, Vector3 target)
    {
        var st = a.NavState;
        if (!st.Registered) return false;
        EnsureCurrent(true);
        if (!_hasArea) { st.Clear(); return false; }
        return Plan(a, target);
    }

    private bool Plan(NavMeshAgent a, Vector3 target)
    {
        var st = a.NavState;
        var p = a.Transform.Position;
        int n = _grid.FindPath(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z), ref st.Corners, out bool partial);
        if (n < 0) { st.Clear(); return false; }
        float keepSpeed = st.HasPath && !st.Arrived ? st.SpeedAlong : 0;
        st.HasPath = true;
        st.Arrived = false;
        st.Partial = partial;
        st.Target = target;
        st.CornerCount = n;
        st.Next = 0;
        st.SpeedAlong = keepSpeed;
        if (n == 0) Arrive(st);
        return true;
    }

    internal void ResetPath(NavMeshAgent a)
    {
        var st = a.NavState;
        if (!st.Registered) return;
        st.Clear();
    }

    internal void Warp(NavMeshAgent a, Vector3 position)
    {
        EnsureCurrent(true);
        if (_hasArea && SamplePosition(position, out var hit)) position = hit;
        a.Transform.Position = position;
        if (a.NavState.Registered) a.NavState.Clear();
    }

    private static void Arrive(NavAgentState st)
    {
        st.Arrived = true;
        st.SpeedAlong = 0;
        st.Velocity = Vector3.Zero;
    }

    internal void StepAgent(NavMeshAgent a, float dt)
    {
        var st = a.NavState;
        if (!st.Registered) return;
        EnsureCurrent(false);
        if (!_hasArea || dt <= 0) { if (!_hasArea) st.Velocity = Vector3.Zero; return; }

        var tr = a.Transform;
        var pos = tr.Position;
        var moved = Vector2.Zero;

        if (st.HasPath && !st.Arrived && !a.IsStopped)
        {
            float remaining = RemainingDistance(a);
            float stop = MathF.Max(a.StoppingDistance, 0);
            if (remaining <= stop + ArriveSlack) Arrive(st);
            else
            {
                float accel = a.Acceleration > 0 ? a.Acceleration : 1e6f;
                float maxSpeed = MathF.Max(0, a.Speed);
                float desired = MathF.Min(maxSpeed, MathF.Sqrt(2 * accel * (remaining - stop)));
                float speed = st.SpeedAlong < desired ? MathF.Min(desired, st.SpeedAlong + accel * dt) : desired;
                // The braking curve alone would only creep up to the end; keep a small headway.
                if (desired < MinApproachSpeed) speed = MathF.Max(speed, MathF.Min(maxSpeed, MinApproachSpeed));
                st.SpeedAlong = speed;
                float step = MathF.Min(speed * dt, remaining - stop);
                float left = remaining - step;
                var p2 = new Vector2(pos.X, pos.Z);
                var start = p2;
                var dir = Vector2.Zero;
                while (step > 0 && st.Next < st.CornerCount)
                {
                    var c = st.Corners[st.Next];
                    var cp = new Vector2(c.X, c.Z);
                    var to = cp - p2;
                    float d = to.Length();
                    if (d > 1e-6f) dir = to / d;
                    if (step >= d)
                    {
                        p2 = cp; step -= d;
                        if (st.Next == st.CornerCount - 1) break;
                        st.Next++;
                    }
                    else { p2 += dir * step; step = 0; }
                }
                moved = p2 - start;
                pos.X = p2.X; pos.Z = p2.Y;
                if (left <= stop + ArriveSlack) Arrive(st);
                else st.Velocity = new Vector3(dir.X * speed, 0, dir.Y * speed);
            }
        }
        else if (st.HasPath && a.IsStopped && !st.Arrived)
        {
            st.SpeedAlong = 0;
            st.Velocity = Vector3.Zero;
        }

        bool waiting = !st.HasPath || st.Arrived;
        if (waiting)
        {
            var push = Separation(a, pos, dt);
            if (push != Vector2.Zero)
            {
                var p2 = new Vector2(pos.X, pos.Z);
                var cand = p2 + push;
                if (!_grid.IsWalkable(cand)) cand = p2 + new Vector2(push.X, 0);
                if (!_grid.IsWalkable(cand)) cand = p2 + new Vector2(0, push.Y);
                if (_grid.IsWalkable(cand) || !_grid.IsWalkable(p2))
                {
                    pos.X = cand.X; pos.Z = cand.Y;
                    moved = cand - p2;
                    st.Velocity = new Vector3(moved.X / dt, 0, moved.Y / dt);
                }
                else st.Velocity = Vector3.Zero;
            }
            else st.Velocity = Vector3.Zero;
        }

        pos.Y = _grid.FloorAt(new Vector2(pos.X, pos.Z));
        if (pos != tr.Position) tr.Position = pos;

        // Turn to face the motion.
        var v = st.HasPath && !st.Arrived ? new Vector2(st.Velocity.X, st.Velocity.Z) : Vector2.Zero;
        if (v.LengthSquared() > 1e-6f && a.AngularSpeed > 0)
        {
            var f = tr.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            float want = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
            float delta = want - yaw;
            delta -= 360f * MathF.Floor((delta + 180f) / 360f);
            float maxTurn = a.AngularSpeed * dt;
            if (delta > maxTurn) delta = maxTurn; else if (delta < -maxTurn) delta = -maxTurn;
            if (MathF.Abs(delta) > 1e-4f)
                tr.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, (yaw + delta) * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Push of a waiting agent away from the agents it overlaps, limited to the separation speed.</summary>
    private Vector2 Separation(NavMeshAgent a, Vector3 pos, float dt)
    {
        var me = new Vector2(pos.X, pos.Z);
        var sum = Vector2.Zero;
        var st = a.NavState;
        for (int i = 0; i < _agents.Count; i++)
        {
            var o = _agents[i];
            if (o == a) continue;
            var op = o.Transform.Position;
            if (MathF.Abs(op.Y - pos.Y) > 1.5f) continue;
            float min = a.Radius + o.Radius;
            var d = me - new Vector2(op.X, op.Z);
            float len2 = d.LengthSquared();
            if (len2 >= min * min) continue;
            float len = MathF.Sqrt(len2);
            Vector2 dir;
            if (len > 1e-4f) dir = d / len;
            else
            {
                // Standing on the same spot: part along a direction fixed by the pair's order.
                int lo = Math.Min(st.Seq, o.NavState.Seq);
                float ang = lo * 2.39996323f;
                dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                if (st.Seq > o.NavState.Seq) dir = -dir;
            }
            sum += dir * (min - len) * 0.5f;
        }
        float l = sum.Length();
        float maxStep = SeparationSpeed * dt;
        if (l > maxStep) sum *= maxStep / l;
        return sum;
    }
}
