using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// A way of drawing shadows. The scene renderer hands every frame's receivers (flat tops) and
/// casters to it while it extracts the render list, then lets it draw after the opaque pass.
/// </summary>
internal interface IShadowPass : IDisposable
{
    void Begin(Vector3 sunDirection);
    void AddReceiver(in Bounds b);
    /// <summary>A shadow caster; parts that share a <paramref name="group"/> may cast one shadow together.</summary>
    void AddCaster(in Bounds b, object group);
    /// <summary>
    /// Before the opaque pass: a pass that renders from the light draws the opaque casters
    /// (<paramref name="drawCasters"/> issues their instanced draws) around <paramref name="focus"/>
    /// (raylib space, a radius in metres).
    /// </summary>
    /// <remarks><paramref name="casters"/> sums up the casters' meshes and places: equal sums, equal depths.</remarks>
    void Prepare(InstanceDrawer drawer, Vector3 lightDir, Vector3 focus, float radius, Action<InstanceDrawer> drawCasters, int casters);
    /// <summary>Whether the lit shaders darken by this pass's depth map, and which.</summary>
    bool LightsBy(out uint depthTexture, out Matrix4x4 lightViewProjection);
    /// <summary>After the casters and receivers are in: what the pass draws for this view, worked out on the CPU.</summary>
    void Build(in Frustum view);
    /// <summary>After the opaque pass: draws what <see cref="Build"/> made (GL only).</summary>
    void Draw(InstanceDrawer drawer);
}

/// <summary>
/// A real shadow map: the opaque scene's depth seen from the level's light (an orthographic view
/// centred on what the camera looks at), which the per-pixel lit shaders compare against with a
/// few filtered taps. Nothing is drawn after the opaque pass. The map is drawn again only when the
/// light's view or the casters change, and then every second frame (<see cref="ShadowRefresh"/>).
/// </summary>
internal sealed class ShadowMap : IShadowPass
{
    public const int Size = 2048;
    private readonly uint _fbo, _depth;
    private readonly Shader _shader;
    private readonly int _mvpLoc;
    private Matrix4x4 _lightVp;
    private bool _drawn;
    private readonly ShadowRefresh _refresh = new();

    /// <summary>False where the driver would not make a depth-only framebuffer: the caller keeps blobs.</summary>
    public readonly bool Ready;

    public ShadowMap()
    {
        _depth = DepthTexture.Make16(Size);
        if (_depth == 0) _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        _fbo = Rlgl.LoadFramebuffer();
        if (_depth == 0 || _fbo == 0) return;
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(_fbo);
        _shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
    }

    public void Begin(Vector3 sunDirection) => _drawn = false;
    public void AddReceiver(in Bounds b) { }
    public void AddCaster(in Bounds b, object group) { }

    public void Prepare(InstanceDrawer drawer, Vector3 lightDir, Vector3 focus, float radius, Action<InstanceDrawer> drawCasters, int casters)
    {
        if (!Ready) return;
        var up = MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Still things must not shimmer while the camera follows the player, and the map is
        // drawn again only when its view moves: the covered size moves in whole-metre steps and
        // the centre in steps of an eighth of it across the light's view, which the covered
        // size widens by so that the camera's view stays inside.
        radius = MathF.Ceiling(radius);
        float wide = radius * 9f / 8f, texel = 2f * wide / Size;
        float step = MathF.Max(1f, MathF.Round(radius / 8f / texel)) * texel;
        radius = wide;
        var dir = Vector3.Normalize(lightDir);
        var across = Vector3.Normalize(Vector3.Cross(up, dir));
        var upward = Vector3.Cross(dir, across);
        float a = Vector3.Dot(focus, across), b = Vector3.Dot(focus, upward);
        focus += across * (MathF.Round(a / step) * step - a) + upward * (MathF.Round(b / step) * step - b);
        float depth = radius * 2f + 30f;
        var eye = focus - lightDir * (radius + 15f);
        var view = Raymath.MatrixLookAt(eye, focus, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.1, depth);
        var lightVp = Raymath.MatrixMultiply(view, proj);
        _drawn = true;
        if (!_refresh.Due(lightVp.GetHashCode(), casters)) return;
        _lightVp = lightVp;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        var held = drawer.Draws.Suspend(); // a captured frame replays the camera's passes only
        drawer.Use(_shader, _mvpLoc, FrameCapture.ShaderShadow, _lightVp);
        drawCasters(drawer);
        drawer.End();
        drawer.Draws.Resume(held);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Redrawn++;
    }

    /// <summary>How many times the map has been drawn.</summary>
    public int Redrawn { get; private set; }

    public bool LightsBy(out uint depthTexture, out Matrix4x4 lightViewProjection)
    {
        depthTexture = _depth;
        lightViewProjection = _lightVp;
        return _drawn;
    }

    public void Build(in Frustum view) { }

    public void Draw(InstanceDrawer drawer) { }

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (Ready) Raylib.UnloadShader(_shader);
    }
}

/// <summary>
/// A square depth texture of 16 bits a texel, which rlgl does not make (it takes 24 where the
/// driver has them). The light's depth range is about a hundred metres, so 16 bits still tell
/// depths a couple of millimetres apart, far finer than the shadow test's bias; and software GL
/// clears, writes and reads half the bytes for it.
/// </summary>
internal static unsafe class DepthTexture
{
    private const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Nearest = 0x2600, ClampToEdge = 0x812F;

    /// <summary>The texture's id, or 0 where the GL library's functions cannot be found.</summary>
    public static uint Make16(int size)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)GlFlush.Find("glGenTextures");
        var bind = (delegate* unmanaged<int, uint, void>)GlFlush.Find("glBindTexture");
        var image = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlFlush.Find("glTexImage2D");
        var param = (delegate* unmanaged<int, int, int, void>)GlFlush.Find("glTexParameteri");
        if (gen == null || bind == null || image == null || param == null) return 0;
        uint id = 0;
        gen(1, &id);
        if (id == 0) return 0;
        bind(Texture2D, id);
        image(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        param(Texture2D, MinFilter, Nearest);
        param(Texture2D, MagFilter, Nearest);
        param(Texture2D, WrapS, ClampToEdge);
        param(Texture2D, WrapT, ClampToEdge);
        bind(Texture2D, 0);
        return id;
    }
}

/// <summary>
/// Soft round blobs under shadow casters, on the highest receiver below each one, nudged away from
/// the sun by the caster's height; touching parts of one thing cast one blob together.
/// </summary>
internal sealed class BlobShadows : IShadowPass
{
    private struct Receiver { public float MinX, MaxX, MinZ, MaxZ, Top; }
    private struct Caster
    {
        public Vector3 Centre; public float Bottom, Radius;
        public float MinX, MaxX, MinZ, MaxZ;
        public object Group; public int Root;
    }

    private readonly Shader _shader;
    private readonly int _mvpLoc;
    private readonly int _plane;
    private readonly List<Receiver> _receivers = new();
    private readonly List<Caster> _casters = new();
    private readonly Dictionary<object, List<int>> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<List<int>> _groupPool = new();
    private int _groupPoolUsed;
    private Instance[] _blobs = new Instance[256];
    private int _count;
    private Vector2 _sunSlant;

    public BlobShadows(int planeMesh)
    {
        _plane = planeMesh;
        _shader = LoadShader(out _mvpLoc);
    }

    /// <summary>The blob shader with its shadow colour set.</summary>
    public static Shader LoadShader(out int mvpLoc)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowColor"), new Vector3(0.08f, 0.07f, 0.12f), ShaderUniformDataType.Vec3);
        return shader;
    }

    public void Prepare(InstanceDrawer drawer, Vector3 lightDir, Vector3 focus, float radius, Action<InstanceDrawer> drawCasters, int casters) { }

    /// <summary>How many times the map has been drawn.</summary>
    public int Redrawn { get; private set; }

    public bool LightsBy(out uint depthTexture, out Matrix4x4 lightViewProjection)
    {
        depthTexture = 0; lightViewProjection = Matrix4x4.Identity;
        return false;
    }

    public void Begin(Vector3 sd)
    {
        _sunSlant = sd.Y < -0.2f ? new Vector2(sd.X, sd.Z) / -sd.Y : Vector2.Zero;
        if (_sunSlant.Length() > 1.5f) _sunSlant = Vector2.Normalize(_sunSlant) * 1.5f;
        _receivers.Clear(); _casters.Clear(); _count = 0;
    }

    public void AddReceiver(in Bounds b)
    {
        var c = b.Center; var h = b.Extents;
        _receivers.Add(new Receiver { MinX = c.X - h.X, MaxX = c.X + h.X, MinZ = c.Z - h.Z, MaxZ = c.Z + h.Z, Top = c.Y + h.Y });
    }

    public void AddCaster(in Bounds b, object group)
    {
        var c = b.Center; var h = b.Extents;
        float radius = MathF.Max(h.X, h.Z);
        if (radius > 2.5f || radius < 0.02f) return;
        _casters.Add(new Caster
        {
            Centre = c, Bottom = c.Y - h.Y, Radius = radius,
            MinX = c.X - h.X, MaxX = c.X + h.X, MinZ = c.Z - h.Z, MaxZ = c.Z + h.Z,
            Group = group, Root = _casters.Count,
        });
    }

    public void Build(in Frustum view)
    {
        _count = 0;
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
            var off = _sunSlant * MathF.Min(MathF.Max(cs.Centre.Y - top, 0f), 3f) * 0.4f;
            var at = new Vector3(cs.Centre.X + off.X, top + 0.02f, cs.Centre.Z + off.Y);
            if (!view.Sees(new Bounds(at, new Vector3(size / 2, 0.01f, size / 2)))) continue;
            var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at);
            if (_count == _blobs.Length) Array.Resize(ref _blobs, _count * 2);
            _blobs[_count++] = new Instance { Model = View.Mirror(m), Color = new Vector4(0, 0, 0, strength) };
        }
    }

    public void Draw(InstanceDrawer drawer)
    {
        if (_count == 0) return;
        // Blended on the receivers with no depth writes, after the opaque pass so that things
        // standing on them hide the part underneath.
        drawer.Draws.Flush();
        drawer.Draws.DepthMask(false);
        drawer.Use(_shader, _mvpLoc, FrameCapture.ShaderShadow);
        drawer.Draw(_plane, _blobs, 0, _count);
        drawer.End();
        drawer.Draws.DepthMask(true);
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

    public void Dispose() => Raylib.UnloadShader(_shader);
}
