using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public struct ColorF
{
    public float R, G, B, A;
    public ColorF(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static ColorF Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public ColorF WithAlpha(float a) => new(R, G, B, a);
    public static readonly ColorF White = new(1, 1, 1), Black = new(0, 0, 0);
    public override string ToString() => $"({R:0.##},{G:0.##},{B:0.##},{A:0.##})";
}

public enum Shape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Torus }

/// <summary>The models built in code that a renderer knows besides the primitives.</summary>
public enum NamedModel { BevelBox, Dome, RoundSlab }

/// <summary>The patterns a renderer draws on a surface, in world units (<see cref="Material.Texture"/>).</summary>
public enum SurfacePattern { Plain, Tiles, Planks, Checker, Weave, Brick }

/// <summary>An axis-aligned box: centre and half sizes.</summary>
public readonly struct Bounds
{
    public readonly Vector3 Center, Extents;
    public Bounds(Vector3 center, Vector3 extents) { Center = center; Extents = extents; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>The box around this one carried by a (row-vector) world matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var h = new Vector3(
            e.X * MathF.Abs(m.M11) + e.Y * MathF.Abs(m.M21) + e.Z * MathF.Abs(m.M31),
            e.X * MathF.Abs(m.M12) + e.Y * MathF.Abs(m.M22) + e.Z * MathF.Abs(m.M32),
            e.X * MathF.Abs(m.M13) + e.Y * MathF.Abs(m.M23) + e.Z * MathF.Abs(m.M33));
        return new Bounds(c, h);
    }

    public bool Intersects(in Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public override string ToString() => $"(centre {Center}, extents {Extents})";
}

/// <summary>
/// The geometry a renderer draws: one of the unit primitives, or a model built in code (a
/// <see cref="NamedModel"/>: a bevelled box, a dome...). Every mesh fits the unit box around its
/// origin (its <see cref="LocalBounds"/>), so a renderer's scale sizes it alike. A renderer
/// without the model draws the mesh's <see cref="Fallback"/> primitive.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh[] s_primitives = CreatePrimitives();
    private static readonly Mesh[] s_models = CreateModels();

    public string Name { get; }
    /// <summary>Null for a model built in code.</summary>
    public Shape? Primitive { get; }
    /// <summary>Null for a primitive.</summary>
    public NamedModel? Model { get; }
    /// <summary>What a renderer without this model draws instead.</summary>
    public Shape Fallback { get; }
    public Bounds LocalBounds { get; }

    private Mesh(string name, Shape? primitive, NamedModel? model, Shape fallback, Bounds bounds)
    {
        Name = name; Primitive = primitive; Model = model; Fallback = fallback; LocalBounds = bounds;
    }

    private static Mesh[] CreatePrimitives()
    {
        var all = Enum.GetValues<Shape>();
        var list = new Mesh[all.Length];
        foreach (var s in all)
            list[(int)s] = new Mesh(s.ToString(), s, null, s,
                new Bounds(Vector3.Zero, s == Shape.Plane ? new Vector3(0.5f, 0f, 0.5f) : s == Shape.Torus ? new Vector3(0.5f, 0.125f, 0.5f) : new Vector3(0.5f)));
        return list;
    }

    public static Mesh Of(Shape shape) => s_primitives[(int)shape];

    private static Mesh[] CreateModels()
    {
        var all = Enum.GetValues<NamedModel>();
        var list = new Mesh[all.Length];
        foreach (var m in all)
            list[(int)m] = new Mesh(m.ToString(), null, m, FallbackOf(m), new Bounds(Vector3.Zero, new Vector3(0.5f)));
        return list;
    }

    private static Shape FallbackOf(NamedModel model) => model switch
    {
        NamedModel.BevelBox => Shape.Box,
        NamedModel.Dome => Shape.Sphere,
        NamedModel.RoundSlab => Shape.Cylinder,
        _ => throw new ArgumentOutOfRangeException(nameof(model)),
    };

    /// <summary>The model's mesh (one object per model).</summary>
    public static Mesh Of(NamedModel model) => s_models[(int)model];

    public override string ToString() => Name;
}

/// <summary>
/// A look that renderers share: a base colour, an optional texture (a <see cref="SurfacePattern"/>
/// the renderer makes, seen in world units so it does not stretch with the object), unlit,
/// transparent, and how rough the surface is (1 matte, 0 glossy).
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public SurfacePattern Texture { get; set; }
    /// <summary>Pattern repeats per metre.</summary>
    public float TextureScale { get; set; } = 1f;
    public bool Unlit { get; set; }
    /// <summary>Drawn in the see-through pass even at full alpha (glass).</summary>
    public bool Transparent { get; set; }
    public float Roughness { get; set; } = 0.8f;
    public Material(string name, ColorF color) { Name = name; Color = color; }
}

/// <summary>
/// Draws a mesh with a material, placed by its object's transform and the renderer's own
/// <see cref="Offset"/> and <see cref="Scale"/> (a unit mesh: a 1x1x1 box, a sphere of
/// diameter 1, a cylinder 1 high and 1 across). The colour is the renderer's own (set from the
/// material when one is given), so fading one renderer never touches another sharing the material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _material;
    private Mesh _mesh = Mesh.Of(Shape.Box);

    /// <summary>The primitive drawn; setting it sets <see cref="Mesh"/>.</summary>
    public Shape Shape { get => _mesh.Primitive ?? _mesh.Fallback; set => _mesh = Mesh.Of(value); }
    public Mesh Mesh { get => _mesh; set => _mesh = value ?? Mesh.Of(Shape.Box); }
    public ColorF Color { get; set; } = ColorF.White;
    /// <summary>Extra local offset and scale of the shape inside its object.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool CastShadow { get; set; } = true;
    /// <summary>Unlit shapes ignore the light (floor marks, glows); an unlit material makes it unlit too.</summary>
    public bool Unlit { get; set; }
    public Material Material { get => _material; set { _material = value; if (value != null) Color = value.Color; } }

    /// <summary>Where the mesh is drawn: the renderer's scale and offset inside the object's transform.</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    /// <summary>The box in the world that the drawn mesh fits in.</summary>
    public Bounds WorldBounds => _mesh.LocalBounds.Transformed(WorldMatrix);
}

/// <summary>A simple particle effect (dust, sparkles, coins), played and stopped by game code.</summary>
public sealed class ParticleEffect : Component
{
    public string Kind { get; set; } = "dust";
    public ColorF Color { get; set; } = new(0.85f, 0.8f, 0.7f, 0.8f);
    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Counts plays; the renderer spawns a burst on each new play.</summary>
    public int PlayCount { get; private set; }
    public void Play() { IsPlaying = true; PlayCount++; }
    public void Stop() => IsPlaying = false;
    protected internal override void Awake() { if (PlayOnAwake) Play(); }
}

/// <summary>A fading trail behind a moving object while enabled.</summary>
public sealed class TrailEffect : Component
{
    public ColorF Color { get; set; } = new(1, 1, 1, 0.6f);
    public float Width { get; set; } = 0.08f;
    public float Time { get; set; } = 0.25f;
}

/// <summary>The scene's camera. The one tagged "MainCamera" draws the view.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";
    /// <summary>The view's angle across the shorter side of the screen (degrees): the height of a wide screen, the width of a tall one.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The vertical angle that gives <paramref name="fov"/> across the shorter side of a screen of this width to height.</summary>
    public static float VerticalFov(float fov, float aspect)
    {
        if (!(aspect > 0f) || aspect >= 1f) return fov;
        return 2f * MathF.Atan(MathF.Tan(fov * 0.5f * MathF.PI / 180f) / aspect) * 180f / MathF.PI;
    }
    public static Camera Main
    {
        get
        {
            foreach (var g in Engine.Current.Objects)
                if (!g.IsDestroyed && g.Tag == MainTag && g.ActiveInHierarchy)
                {
                    var c = g.GetComponent<Camera>();
                    if (c != null) return c;
                }
            return null;
        }
    }
}

/// <summary>The sun: direction the light travels, its colour and the ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public ColorF Color { get; set; } = new(1f, 0.96f, 0.9f);
    public ColorF Ambient { get; set; } = new(0.42f, 0.44f, 0.5f);
    public Vector3 Direction => Transform.Forward;
}
