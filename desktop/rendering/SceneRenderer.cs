using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;

namespace Larkmoor.Desktop;

/// <summary>
/// Draws the 3D world in passes. Extraction walks the mesh renderers once: each one seen by the
/// camera (frustum culling on its world bounds) becomes an instance (model matrix, colour,
/// material) in the bucket of its mesh, and feeds the shadow pass its receivers and casters. The
/// opaque pass then draws one instanced call per bucket, small things before the big backdrop
/// (floors, walls) so that the backdrop's hidden pixels fail the depth test before they are
/// shaded; the shadow pass follows, then the see-through pass far to near, particles and trails.
/// Two lighting tiers share everything else: light per vertex (software GL, where every shaded
/// pixel costs) or per pixel with highlights by roughness (a graphics card).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int LowSphere = Meshes.LowSphere, LowCapsule = Meshes.LowCapsule;
    /// <summary>Round parts smaller than this share of the half screen height are drawn coarse.</summary>
    private const float LodScreenShare = 0.03f;

    private readonly InstanceDrawer _drawer;
    private readonly BlobShadows _blobs;
    private ShadowMap _shadowMap;
    private bool _shadowMapFailed;
    private IShadowPass _shadows;
    private readonly Action<InstanceDrawer> _drawCasters;
    private Vector3 _camForward = Vector3.UnitZ;

    private readonly LitShaderSet _vertexLit = new(perPixel: false), _pixelLit = new(perPixel: true);

    private sealed class Bucket { public Instance[] Items = new Instance[16]; public int Count; public int Mesh; }
    // Opaque buckets: one per pattern and mesh, and as many again for the backdrop; a run of
    // buckets of one pattern shares its shader.
    private readonly Bucket[] _buckets;
    private readonly int _meshCount;
    private Vector3 _lightDir, _lightColor, _ambient;

    private Instance[] _transparent = new Instance[64];
    private int[] _transparentMesh = new int[64]; // pattern * mesh count + mesh
    private float[] _transparentKey = new float[64];
    private int[] _order = new int[64];
    private int _transparentCount;
    private Instance[] _scratch = new Instance[64];

    public readonly Particles Particles = new();
    public readonly Trails Trails = new();

    public static readonly ColorF Sky = new(0.78f, 0.85f, 0.92f);
    public Camera3D Camera { get; private set; }
    /// <summary>What the game camera sees this frame, in the game's own coordinates.</summary>
    public Frustum View3D { get; private set; }
    /// <summary>Per-pixel light (a graphics card); off: per-vertex light (software GL).</summary>
    public bool HighQuality { get; set; }
    /// <summary>Instanced draw calls of the last frame (for the frame-rate figures).</summary>
    public int DrawCalls => _drawer.DrawCalls;
    public int Instances => _drawer.Instances;
    public int Triangles => _drawer.Triangles;
    public int Culled { get; private set; }

    private Vector3 _camPos;
    private float _tanHalfFov = 0.47f;

    private readonly DrawCalls _draws;

    public SceneRenderer(DrawCalls draws)
    {
        _draws = draws;
        var meshes = Meshes.BuildAll();
        _meshCount = meshes.Length;
        _drawer = new InstanceDrawer(meshes, draws);
        _buckets = new Bucket[_meshCount * Shaders.PatternKinds * 2];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new Bucket { Mesh = i % _meshCount };
        _blobs = new BlobShadows((int)Shape.Plane);
        _shadows = _blobs;
        _drawCasters = DrawOpaqueGeometry;
    }

    /// <summary>Per-pixel light casts real shadows from a shadow map where the driver makes one; per-vertex light keeps blobs.</summary>
    private IShadowPass ChooseShadows()
    {
        if (!HighQuality || _shadowMapFailed) return _blobs;
        if (_shadowMap == null)
        {
            _shadowMap = new ShadowMap();
            if (!_shadowMap.Ready)
            {
                _shadowMap.Dispose(); _shadowMap = null; _shadowMapFailed = true;
                Log.Write("Shadows: no depth framebuffer here, blob shadows");
                return _blobs;
            }
            Log.Write($"Shadows: shadow map {ShadowMap.Size}x{ShadowMap.Size} from the level's light");
        }
        return _shadowMap;
    }

    /// <summary>Every opaque instance of this frame with the shader the caller made current.</summary>
    private void DrawOpaqueGeometry(InstanceDrawer drawer)
    {
        foreach (var b in _buckets)
            if (b.Count > 0) drawer.Draw(b.Mesh, b.Items, 0, b.Count);
    }

    /// <summary>Sets up the view for this frame: <see cref="Camera"/> (raylib's, mirrored) and <see cref="View3D"/>.</summary>
    private void PrepareCamera(Engine engine, Vector3 shake)
    {
        if (!View.TryGetGameView(engine, out var pos, out var rot, out var fov))
        {
            pos = new Vector3(0, 10, -12);
            rot = MathUtil.LookRotation(-pos);
            fov = 50;
        }
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        // The angle spans the shorter side: a tall window sees as wide as a wide one sees high.
        var cam = View.ToRaylib(pos + shake, rot, Platform.Camera.VerticalFov(fov, w / (float)h));
        Camera = cam;
        // A degree of slack for the camera's nudge and for shapes whose bounds are a tight fit.
        View3D = Frustum.Perspective(pos + shake, rot, cam.FovY, w / (float)h, 0.01f, widen: 1f);
        _camPos = pos + shake;
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _tanHalfFov = MathF.Tan(cam.FovY * MathF.PI / 360f);
    }

    /// <summary>
    /// The frame's work on this side of GL: the camera (nudged by <paramref name="shake"/>), the
    /// light, the render list (culled, bucketed), the shadow casters and receivers, particles and
    /// trails, all copied from the game as it is now. <see cref="Draw"/> then hands it to GL.
    /// </summary>
    public void Extract(Engine engine, Vector3 shake, float dt)
    {
        PrepareCamera(engine, shake);
        var light = engine.FindFirst<DirectionalLight>();
        var sun = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        if (sun.LengthSquared() < 1e-6f) sun = -Vector3.UnitY;
        _shadows = ChooseShadows();
        Collect(engine, sun);
        Particles.Update(engine, dt);
        Particles.Emit(this);
        Trails.Update(engine);

        var lc = light?.Color ?? new ColorF(1f, 0.96f, 0.9f);
        var am = light?.Ambient ?? new ColorF(0.42f, 0.44f, 0.5f);
        _lightDir = Vector3.Normalize(View.Mirror(sun));
        _lightColor = new Vector3(lc.R, lc.G, lc.B) * 0.75f;
        _ambient = new Vector3(am.R, am.G, am.B);
        _shadows.Build(View3D);
        HasFrame = true;
    }

    /// <summary>Whether a frame has been extracted to draw.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Draws the last extracted frame: the GL side, which reads nothing from the game.</summary>
    public void Draw()
    {
        DrawShadowMap();
        DrawScene();
    }

    /// <summary>
    /// The light's depth pass, where there is a shadow map: to a framebuffer of its own, after
    /// which the window's is bound again. So it comes before the scene is drawn into another target.
    /// </summary>
    public void DrawShadowMap()
    {
        _drawer.ResetCounts();
        if (_shadows != _blobs)
        {
            // The light's view covers what the camera looks at: around the point where its
            // line of sight meets the floor, as wide as the view there.
            float t = _camForward.Y < -0.05f ? MathF.Min(-_camPos.Y / _camForward.Y, 60f) : 20f;
            var focus = _camPos + _camForward * t;
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            float radius = Math.Clamp(t * _tanHalfFov * (sw / (float)sh) * 1.25f, 8f, 40f);
            _shadows.Prepare(_drawer, _lightDir, View.Mirror(focus), radius, _drawCasters);
        }
    }

    /// <summary>The scene itself, into the bound target (after <see cref="DrawShadowMap"/>).</summary>
    public void DrawScene()
    {
        var cam = Camera;
        _draws.Begin3D(cam);
        // Opaque shapes need no blending; software GL saves a read of every covered pixel.
        _draws.Flush();
        _draws.Blend(false);
        int runs = _meshCount * Shaders.PatternKinds;
        for (int first = 0; first < _buckets.Length; first += _meshCount)
        {
            int pattern = first % runs / _meshCount;
            bool any = false;
            for (int m = 0; m < _meshCount; m++)
            {
                var b = _buckets[first + m];
                if (b.Count == 0) continue;
                if (!any) { UseLit(pattern); any = true; }
                _drawer.Draw(b.Mesh, b.Items, 0, b.Count);
            }
            if (any) _drawer.End();
        }
        _draws.Blend(true);

        _shadows.Draw(_drawer);

        if (_transparentCount > 0)
        {
            // Far to near, in runs of one mesh; no depth writes, so glass does not hide glass.
            for (int i = 0; i < _transparentCount; i++) _order[i] = i;
            Array.Sort(_transparentKey, _order, 0, _transparentCount);
            _draws.Flush();
            _draws.DepthMask(false);
            int k = 0, used = -1;
            while (k < _transparentCount)
            {
                int key = _transparentMesh[_order[k]], n = 0;
                while (k + n < _transparentCount && _transparentMesh[_order[k + n]] == key)
                {
                    _scratch[n] = _transparent[_order[k + n]];
                    n++;
                }
                int pattern = key / _meshCount;
                if (pattern != used)
                {
                    if (used >= 0) _drawer.End();
                    UseLit(pattern);
                    used = pattern;
                }
                _drawer.Draw(key % _meshCount, _scratch, 0, n);
                k += n;
            }
            _drawer.End();
            _draws.DepthMask(true);
        }
        if (_shadows.LightsBy(out _, out _))
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Trails.Draw(cam);
        _draws.End3D();
    }

    /// <summary>Makes the lit shader of a pattern current, with this frame's light.</summary>
    private void UseLit(int pattern)
    {
        var set = HighQuality ? _pixelLit : _vertexLit;
        var lit = set.Get(pattern);
        int id = set.CaptureId(pattern);
        lit.SetFrame(_lightDir, _lightColor, _ambient, Camera.Position);
        bool mapped = _shadows.LightsBy(out var depth, out var lightVp);
        lit.SetShadow(mapped, lightVp);
        _draws.Uniforms(id, _lightDir, _lightColor, _ambient, Camera.Position);
        _drawer.Use(lit.Shader, lit.Mvp, id);
        if (mapped)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowUnit);
            Rlgl.EnableTexture(depth);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>Adds a shape to this frame (particles: always the coarse round meshes).</summary>
    public void Add(Shape shape, in Matrix4x4 world, ColorF c, bool unlit)
    {
        int mesh = shape == Shape.Sphere ? LowSphere : shape == Shape.Capsule ? LowCapsule : (int)shape;
        Add(mesh, world, c, unlit ? 1f : NoCast, 0.8f, 0, 1f, backdrop: false);
    }

    // Material w: 0 lit and casting, NoCast lit without a shadow (particles, things that cast none), 1 unlit.
    private const float NoCast = 0.25f;

    private void Add(int mesh, in Matrix4x4 world, ColorF c, float unlit, float roughness, int pattern, float patternScale, bool backdrop)
    {
        if (c.A <= 0.004f) return;
        var inst = new Instance
        {
            Model = View.Mirror(world),
            Color = new Vector4(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f)),
            Material = new Vector4(roughness, pattern, patternScale, unlit),
        };
        pattern = Math.Clamp(pattern, 0, Shaders.PatternKinds - 1);
        if (c.A >= 0.995f)
        {
            var b = _buckets[mesh + _meshCount * (pattern + (backdrop ? Shaders.PatternKinds : 0))];
            if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
            b.Items[b.Count++] = inst;
            return;
        }
        if (_transparentCount == _transparent.Length)
        {
            int n = _transparentCount * 2;
            Array.Resize(ref _transparent, n); Array.Resize(ref _transparentMesh, n);
            Array.Resize(ref _transparentKey, n); Array.Resize(ref _order, n); Array.Resize(ref _scratch, n);
        }
        _transparent[_transparentCount] = inst;
        _transparentMesh[_transparentCount] = pattern * _meshCount + mesh;
        // Sorted ascending: the negated distance puts the farthest first.
        _transparentKey[_transparentCount] = -Vector3.DistanceSquared(world.Translation, _camPos);
        _transparentCount++;
    }

    private int MeshOf(MeshRenderer r, in Bounds wb)
    {
        var mesh = r.Mesh;
        if (mesh.Primitive is not { } shape)
            return mesh.Model is { } model ? Meshes.FirstModel + (int)model : (int)mesh.Fallback;
        if (shape is Shape.Sphere or Shape.Capsule)
        {
            // Seen small, a coarse mesh looks the same.
            float size = MathF.Max(wb.Extents.X, MathF.Max(wb.Extents.Y, wb.Extents.Z));
            float dist = MathF.Max(Vector3.Distance(wb.Center, _camPos), 0.01f);
            if (size / (dist * _tanHalfFov) < LodScreenShare) return shape == Shape.Sphere ? LowSphere : LowCapsule;
        }
        return (int)shape;
    }

    private void Collect(Engine engine, Vector3 sun)
    {
        foreach (var b in _buckets) b.Count = 0;
        _transparentCount = 0;
        Culled = 0;
        _shadows.Begin(sun);
        var view = View3D;

        foreach (var r in engine.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var world = r.WorldMatrix;
            var wb = r.Mesh.LocalBounds.Transformed(world);
            var c = r.Color;
            var mat = r.Material;
            bool unlit = r.Unlit || mat is { Unlit: true };
            var h = wb.Extents;

            // Flat things (floors, table tops) receive shadows.
            var shape = r.Mesh.Primitive ?? r.Mesh.Fallback;
            bool flat = (shape == Shape.Plane || shape == Shape.Box) && h.Y <= 0.2f * MathF.Min(h.X, h.Z) && c.A > 0.5f;
            if (flat) _shadows.AddReceiver(wb);
            if (r.CastShadow && !unlit && shape != Shape.Plane && c.A >= 0.3f)
            {
                // Parts of one thing (the body, head and arms of a figure; a stack) share a parent.
                var t = r.Transform;
                _shadows.AddCaster(wb, (object)t.Parent ?? t);
            }

            if (!view.Sees(wb)) { Culled++; continue; }
            if (mat is { Transparent: true } && c.A >= 0.995f) c.A = 0.99f;
            // The big backdrop (floors, walls) goes last among the opaque things.
            bool backdrop = h.X + h.Y + h.Z > 6f;
            Add(MeshOf(r, wb), world, c, unlit ? 1f : r.CastShadow ? 0f : NoCast, mat?.Roughness ?? 0.8f, (int)(mat?.Texture ?? SurfacePattern.Plain), mat?.TextureScale ?? 1f, backdrop);
        }
    }

    public void Dispose()
    {
        _drawer.Dispose();
        _blobs.Dispose();
        _shadowMap?.Dispose();
        _vertexLit.Dispose();
        _pixelLit.Dispose();
    }
}
