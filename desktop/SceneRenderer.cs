using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Larkmoor.Desktop;

/// <summary>
/// Draws the 3D world: every active mesh renderer, grouped by shape and drawn instanced with its
/// colour packed per instance (software GL pays per draw call and per state change, not per
/// triangle), a lit shader with a sun, ambient light and gentle fog, soft blob shadows under
/// shadow casters, particles and trails. Transparent shapes come after the opaque ones, far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShapeCount = 7;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    // Shadows get their own plane: a mesh's vertex array keeps the attribute layout of the
    // shader it was last drawn with, so two shaders must not share one.
    private readonly Mesh _shadowPlane;
    private readonly Shader _lit, _shadow;
    private RlMaterial _litMat, _shadowMat;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locFogStart, _locShadowColor;

    private readonly List<Matrix4x4>[] _opaque = new List<Matrix4x4>[ShapeCount];
    private readonly List<(float dist, int shape, Matrix4x4 m)> _transparent = new();
    private readonly List<Matrix4x4> _shadows = new();
    private readonly List<Receiver> _receivers = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];

    public readonly Particles Particles = new();
    public readonly Trails Trails = new();

    public static readonly ColorF Sky = new(0.78f, 0.85f, 0.92f);
    public Camera3D Camera { get; private set; }
    /// <summary>Instanced draw calls of the last frame (for the frame-rate figures).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }

    private struct Receiver { public float MinX, MaxX, MinZ, MaxZ, Top; }

    public SceneRenderer()
    {
        for (int i = 0; i < ShapeCount; i++) { _meshes[i] = Meshes.Build((Shape)i); _opaque[i] = new List<Matrix4x4>(); }

        _shadowPlane = Meshes.Build(Shape.Plane);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locFogStart = Raylib.GetShaderLocation(_lit, "fogStart");

        _shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        _shadow.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shadow, "instanceTransform");
        _shadowMat = Raylib.LoadMaterialDefault();
        _shadowMat.Shader = _shadow;
        _locShadowColor = Raylib.GetShaderLocation(_shadow, "shadowColor");
        Raylib.SetShaderValue(_shadow, _locShadowColor, new Vector3(0.08f, 0.07f, 0.12f), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets up the view for this frame; returns the raylib camera (mirrored).</summary>
    public Camera3D PrepareCamera(Engine engine, Vector3 shake)
    {
        if (!View.TryGetGameView(engine, out var pos, out var rot, out var fov))
        {
            pos = new Vector3(0, 10, -12);
            rot = MathUtil.LookRotation(-pos);
        }
        var cam = View.ToRaylib(pos + shake, rot, fov);
        Camera = cam;
        return cam;
    }

    public void Draw(Engine engine, float dt)
    {
        Collect(engine);
        Particles.Update(engine, dt);
        Particles.Emit(this);
        Trails.Update(engine);
        var cam = Camera;

        // Frame uniforms: the sun, ambient light and fog.
        var light = engine.FindFirst<DirectionalLight>();
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        if (dir.LengthSquared() < 1e-6f) dir = -Vector3.UnitY;
        var lc = light?.Color ?? new ColorF(1f, 0.96f, 0.9f);
        var am = light?.Ambient ?? new ColorF(0.42f, 0.44f, 0.5f);
        Raylib.SetShaderValue(_lit, _locLightDir, Vector3.Normalize(View.Mirror(dir)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, new Vector3(lc.R, lc.G, lc.B) * 0.75f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(am.R, am.G, am.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, cam.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(Sky.R, Sky.G, Sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogDensity, 0.018f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locFogStart, 18f, ShaderUniformDataType.Float);

        DrawCalls = 0; Instances = 0;
        Raylib.BeginMode3D(cam);
        // Opaque shapes need no blending; software GL saves a read of every covered pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int s = 0; s < ShapeCount; s++) Instanced(_meshes[s], _litMat, _opaque[s]);
        Rlgl.EnableColorBlend();

        // Shadows lie on the receivers: blended, no depth writes, after the opaque pass so
        // objects standing on them hide the part underneath.
        if (_shadows.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Instanced(_shadowPlane, _shadowMat, _shadows);
            Rlgl.EnableDepthMask();
        }

        // Transparent shapes, far to near, in runs of one shape.
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            int i = 0;
            while (i < _transparent.Count)
            {
                int shape = _transparent[i].shape, n = 0;
                while (i + n < _transparent.Count && _transparent[i + n].shape == shape) n++;
                EnsureScratch(n);
                for (int k = 0; k < n; k++) _scratch[k] = _transparent[i + k].m;
                Raylib.DrawMeshInstanced(_meshes[shape], _litMat, _scratch, n);
                DrawCalls++; Instances += n;
                i += n;
            }
            Rlgl.EnableDepthMask();
        }
        Trails.Draw(cam);
        Raylib.EndMode3D();
    }

    /// <summary>Adds a shape to this frame (particles use it too).</summary>
    public void Add(Shape shape, in Matrix4x4 world, ColorF c, bool unlit)
    {
        if (c.A <= 0.004f) return;
        var m = View.Pack(world, c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f) + (unlit ? 2f : 0f));
        if (c.A >= 0.995f) _opaque[(int)shape].Add(m);
        else
        {
            var p = View.Mirror(world.Translation);
            _transparent.Add((Vector3.DistanceSquared(p, Camera.Position), (int)shape, m));
        }
    }

    private void Instanced(Mesh mesh, RlMaterial mat, List<Matrix4x4> list)
    {
        if (list.Count == 0) return;
        EnsureScratch(list.Count);
        list.CopyTo(_scratch);
        Raylib.DrawMeshInstanced(mesh, mat, _scratch, list.Count);
        DrawCalls++; Instances += list.Count;
    }

    private void EnsureScratch(int n)
    {
        if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
    }

    private struct Caster
    {
        public Vector3 Centre; public float Bottom, Radius;
        public float MinX, MaxX, MinZ, MaxZ;
        public object Group; public int Root;
    }
    private readonly List<Caster> _casters = new();
    private readonly Dictionary<object, List<int>> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<List<int>> _groupPool = new();
    private int _groupPoolUsed;

    private Vector2 _sunSlant;

    private void Collect(Engine engine)
    {
        var sun = engine.FindFirst<DirectionalLight>();
        var sd = sun != null ? sun.Direction : new Vector3(0.35f, -1f, 0.45f);
        _sunSlant = sd.Y < -0.2f ? new Vector2(sd.X, sd.Z) / -sd.Y : Vector2.Zero;
        if (_sunSlant.Length() > 1.5f) _sunSlant = Vector2.Normalize(_sunSlant) * 1.5f;
        foreach (var l in _opaque) l.Clear();
        _transparent.Clear(); _shadows.Clear(); _receivers.Clear(); _casters.Clear();

        foreach (var r in engine.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var world = Matrix4x4.CreateScale(r.Scale) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var c = r.Color;
            Add(r.Shape, world, c, r.Unlit);

            // World bounds of the unit shape.
            float ey = 0.5f;
            float ex = 0.5f, ez = 0.5f;
            if (r.Shape == Shape.Plane) ey = 0f;
            var h = new Vector3(
                ex * MathF.Abs(world.M11) + ey * MathF.Abs(world.M21) + ez * MathF.Abs(world.M31),
                ex * MathF.Abs(world.M12) + ey * MathF.Abs(world.M22) + ez * MathF.Abs(world.M32),
                ex * MathF.Abs(world.M13) + ey * MathF.Abs(world.M23) + ez * MathF.Abs(world.M33));
            var centre = world.Translation;

            // Flat things (floors, table tops) receive shadows.
            bool flat = (r.Shape == Shape.Plane || r.Shape == Shape.Box) && h.Y <= 0.2f * MathF.Min(h.X, h.Z) && c.A > 0.5f;
            if (flat)
                _receivers.Add(new Receiver { MinX = centre.X - h.X, MaxX = centre.X + h.X, MinZ = centre.Z - h.Z, MaxZ = centre.Z + h.Z, Top = centre.Y + h.Y });

            if (!r.CastShadow || r.Unlit || r.Shape == Shape.Plane || c.A < 0.3f) continue;
            float radius = MathF.Max(h.X, h.Z);
            if (radius > 2.5f || radius < 0.02f) continue;
            // Parts of one thing (the body, head and arms of a figure; a stack) share a parent.
            var t = r.Transform;
            _casters.Add(new Caster
            {
                Centre = centre, Bottom = centre.Y - h.Y, Radius = radius,
                MinX = centre.X - h.X, MaxX = centre.X + h.X, MinZ = centre.Z - h.Z, MaxZ = centre.Z + h.Z,
                Group = (object)t.Parent ?? t, Root = _casters.Count,
            });
        }
        MergeTouchingParts();

        foreach (var cs in _casters)
        {
            if (cs.Root < 0) continue; // merged into another part's shadow
            float top = float.NegativeInfinity;
            foreach (var rc in _receivers)
                if (rc.Top <= cs.Bottom + 0.06f && rc.Top > top &&
                    cs.Centre.X >= rc.MinX && cs.Centre.X <= rc.MaxX && cs.Centre.Z >= rc.MinZ && cs.Centre.Z <= rc.MaxZ)
                    top = rc.Top;
            if (float.IsNegativeInfinity(top)) { if (cs.Bottom < -0.06f) continue; top = 0f; }
            float height = MathF.Max(cs.Bottom - top, 0f);
            float strength = 0.5f * Math.Clamp(1f - height / 3f, 0f, 1f);
            if (strength < 0.02f) continue;
            float size = 2f * cs.Radius * (1.25f + height * 0.12f);
            // Nudged away from the sun a little, by the height of the part, for a sense of depth.
            var off = _sunSlant * MathF.Min(MathF.Max(cs.Centre.Y - top, 0f), 3f) * 0.4f;
            var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(cs.Centre.X + off.X, top + 0.02f, cs.Centre.Z + off.Y);
            _shadows.Add(View.Pack(m, 0, 0, 0, strength));
        }
    }

    /// <summary>
    /// Parts of one parent whose footprints touch cast one shadow together (the union of their
    /// footprints, from the lowest part), so overlapping blobs do not darken each other.
    /// </summary>
    private void MergeTouchingParts()
    {
        _groups.Clear(); _groupPoolUsed = 0;
        for (int i = 0; i < _casters.Count; i++)
        {
            var key = _casters[i].Group;
            if (!_groups.TryGetValue(key, out var list))
            {
                if (_groupPoolUsed == _groupPool.Count) _groupPool.Add(new List<int>());
                list = _groupPool[_groupPoolUsed++]; list.Clear();
                _groups[key] = list;
            }
            list.Add(i);
        }
        foreach (var list in _groups.Values)
        {
            if (list.Count < 2 || list.Count > 64) continue;
            // Repeatedly fold any part into an earlier one it touches.
            bool changed = true;
            while (changed)
            {
                changed = false;
                for (int a = 0; a < list.Count; a++)
                {
                    var ca = _casters[list[a]];
                    if (ca.Root < 0) continue;
                    for (int b = a + 1; b < list.Count; b++)
                    {
                        var cb = _casters[list[b]];
                        if (cb.Root < 0) continue;
                        if (ca.MaxX < cb.MinX || cb.MaxX < ca.MinX || ca.MaxZ < cb.MinZ || cb.MaxZ < ca.MinZ) continue;
                        ca.MinX = MathF.Min(ca.MinX, cb.MinX); ca.MaxX = MathF.Max(ca.MaxX, cb.MaxX);
                        ca.MinZ = MathF.Min(ca.MinZ, cb.MinZ); ca.MaxZ = MathF.Max(ca.MaxZ, cb.MaxZ);
                        ca.Bottom = MathF.Min(ca.Bottom, cb.Bottom);
                        cb.Root = -1;
                        _casters[list[b]] = cb;
                        changed = true;
                    }
                    if (changed)
                    {
                        ca.Centre = new Vector3((ca.MinX + ca.MaxX) / 2, ca.Centre.Y, (ca.MinZ + ca.MaxZ) / 2);
                        ca.Radius = MathF.Max(ca.MaxX - ca.MinX, ca.MaxZ - ca.MinZ) / 2;
                        _casters[list[a]] = ca;
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_shadowPlane);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_shadow);
    }
}
