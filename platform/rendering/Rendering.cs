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

/// <summary>A look that renderers share (a colour, optionally a named pattern).</summary>
public sealed class Material
{
    public string Name { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public Material(string name, ColorF color) { Name = name; Color = color; }
}

/// <summary>
/// Draws a primitive shape scaled by its object's transform (a unit shape: a 1x1x1 box, a sphere
/// of diameter 1, a cylinder 1 high and 1 across). The colour is the renderer's own, so fading
/// one renderer never touches another sharing the material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _material;
    public Shape Shape { get; set; } = Shape.Box;
    public ColorF Color { get; set; } = ColorF.White;
    /// <summary>Extra local offset and scale of the shape inside its object.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool CastShadow { get; set; } = true;
    /// <summary>Unlit shapes ignore the light (floor marks, glows).</summary>
    public bool Unlit { get; set; }
    public Material Material { get => _material; set { _material = value; if (value != null) Color = value.Color; } }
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
    public float FieldOfView { get; set; } = 50f;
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
