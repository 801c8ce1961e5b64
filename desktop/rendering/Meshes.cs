using System.Numerics;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;

namespace Larkmoor.Desktop;

/// <summary>
/// The unit shapes, built here so every one is centred on its object: a 1x1x1 box, a sphere of
/// diameter 1, a cylinder and a cone 1 high and 1 across, a capsule 1 across and 1 high (its round ends a quarter of its
/// height each, so a tall thin capsule keeps round-looking ends), a 1x1
/// plane facing up, a torus 1 across lying flat with a tube 0.25 thick.
/// </summary>
internal static class Meshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();
        public int Add(Vector3 p, Vector3 n, Vector2 t) { P.Add(p); N.Add(Vector3.Normalize(n)); T.Add(t); return P.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
    }


    /// <summary>Coarse versions for things seen small (particles, distant round parts).</summary>
    public enum Lod { LowSphere, LowCapsule }

    public static GpuMesh Build(Lod lod) => Upload(lod switch
    {
        Lod.LowSphere => Lathe(6, 10, t => { float a = MathF.PI * t; return (0.5f * MathF.Sin(a), -0.5f * MathF.Cos(a)); }),
        _ => Capsule(3, 10),
    });

    /// <summary>A model built in code: it fits the unit box like the primitives.</summary>
    public static GpuMesh BuildModel(NamedModel model) => Upload(model switch
    {
        NamedModel.BevelBox => BevelBox(0.07f),
        NamedModel.Dome => Dome(),
        NamedModel.RoundSlab => RoundSlab(),
        _ => throw new ArgumentOutOfRangeException(nameof(model), model, "a model without a builder"),
    });

    /// <summary>
    /// Every mesh the renderer draws, by id: the primitives in the order of <see cref="Shape"/>,
    /// the coarse sphere and capsule, then the models in the order of <see cref="NamedModel"/>
    /// (from <see cref="FirstModel"/> on).
    /// </summary>
    public static GpuMesh[] BuildAll()
    {
        var meshes = new List<GpuMesh>();
        foreach (var s in Enum.GetValues<Shape>()) meshes.Add(Build(s));
        meshes.Add(Build(Lod.LowSphere));
        meshes.Add(Build(Lod.LowCapsule));
        foreach (var model in Enum.GetValues<NamedModel>()) meshes.Add(BuildModel(model));
        return meshes.ToArray();
    }

    /// <summary>The ids of the coarse sphere and capsule, and of the first model.</summary>
    public const int LowSphere = 7, LowCapsule = 8, FirstModel = 9;

    public static GpuMesh Build(Shape shape) => Upload(shape switch
    {
        Shape.Box => Box(),
        Shape.Sphere => Lathe(12, 20, t => { float a = MathF.PI * t; return (0.5f * MathF.Sin(a), -0.5f * MathF.Cos(a)); }),
        Shape.Cylinder => Cylinder(0.5f, 0.5f, 20),
        Shape.Cone => Cylinder(0.5f, 0f, 20),
        Shape.Capsule => Capsule(6, 20),
        Shape.Plane => Plane(),
        Shape.Torus => Torus(0.375f, 0.125f, 24, 10),
        _ => Box(),
    });

    private static Builder Box()
    {
        var b = new Builder();
        Vector3[] n = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var f in n)
        {
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(f, u);
            var c = f * 0.5f;
            int a0 = b.Add(c - u * 0.5f - v * 0.5f, f, new(0, 0));
            int a1 = b.Add(c + u * 0.5f - v * 0.5f, f, new(1, 0));
            int a2 = b.Add(c + u * 0.5f + v * 0.5f, f, new(1, 1));
            int a3 = b.Add(c - u * 0.5f + v * 0.5f, f, new(0, 1));
            // Counter-clockwise seen from outside (right-handed, as raylib culls).
            if (Vector3.Dot(Vector3.Cross(u, v), f) > 0) b.Quad(a0, a1, a2, a3); else b.Quad(a0, a3, a2, a1);
        }
        return b;
    }

    private static Builder Plane()
    {
        var b = new Builder();
        int a0 = b.Add(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 0));
        int a1 = b.Add(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 0));
        int a2 = b.Add(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 1));
        int a3 = b.Add(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 1));
        b.Quad(a0, a3, a2, a1);
        return b;
    }

    /// <summary>A surface of revolution around y; <paramref name="profile"/> maps t in [0,1] (bottom to top) to (radius, y).</summary>
    private static Builder Lathe(int rings, int slices, Func<float, (float r, float y)> profile)
    {
        var b = new Builder();
        var pts = new (float r, float y)[rings + 1];
        for (int i = 0; i <= rings; i++) pts[i] = profile(i / (float)rings);
        for (int i = 0; i <= rings; i++)
        {
            // Normal from the profile's tangent.
            var prev = pts[Math.Max(i - 1, 0)]; var next = pts[Math.Min(i + 1, rings)];
            float dr = next.r - prev.r, dy = next.y - prev.y;
            var n2 = new Vector2(dy, -dr); // outward for a profile going up
            if (n2.LengthSquared() < 1e-12f) n2 = new Vector2(0, i == 0 ? -1 : 1);
            n2 = Vector2.Normalize(n2);
            for (int s = 0; s <= slices; s++)
            {
                float a = 2 * MathF.PI * s / slices;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                var p = new Vector3(pts[i].r * cx, pts[i].y, pts[i].r * sz);
                var n = new Vector3(n2.X * cx, n2.Y, n2.X * sz);
                if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY;
                b.Add(p, n, new(s / (float)slices, i / (float)rings));
            }
        }
        int w = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < slices; s++)
            {
                int a = i * w + s, c = a + w;
                b.Quad(a, c, c + 1, a + 1);
            }
        return b;
    }

    private static Builder Cylinder(float rBottom, float rTop, int slices)
    {
        var b = Lathe(1, slices, t => (MathUtil.Lerp(rBottom, rTop, t), t - 0.5f));
        // Smooth side normals that lean with the slope.
        float slope = (rBottom - rTop);
        for (int i = 0; i < b.N.Count; i++)
        {
            var p = b.P[i];
            var radial = new Vector3(p.X, 0, p.Z);
            if (radial.LengthSquared() < 1e-12f)
            {
                float a = 2 * MathF.PI * (i % (slices + 1)) / slices;
                radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            }
            b.N[i] = Vector3.Normalize(Vector3.Normalize(radial) + new Vector3(0, slope, 0));
        }
        Cap(b, rBottom, -0.5f, -1, slices);
        if (rTop > 0) Cap(b, rTop, 0.5f, 1, slices);
        return b;
    }

    private static void Cap(Builder b, float r, float y, int dir, int slices)
    {
        var n = new Vector3(0, dir, 0);
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.P.Count;
        for (int s = 0; s <= slices; s++)
        {
            float a = 2 * MathF.PI * s / slices;
            b.Add(new(r * MathF.Cos(a), y, r * MathF.Sin(a)), n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < slices; s++)
            if (dir > 0) b.Tri(centre, first + s + 1, first + s); else b.Tri(centre, first + s, first + s + 1);
    }

    private static Builder Capsule(int half, int slices)
    {
        // Two half-ellipsoid ends (0.5 across, 0.25 high) joined by a cylinder 0.5 long.
        var b = Lathe(2 * half + 1, slices, t =>
        {
            int i = (int)MathF.Round(t * (2 * half + 1));
            if (i <= half) { float a = MathF.PI / 2 * i / half; return (0.5f * MathF.Sin(a), -0.25f - 0.25f * MathF.Cos(a)); }
            int j = i - half - 1;
            float c = MathF.PI / 2 * j / half;
            return (0.5f * MathF.Cos(c), 0.25f + 0.25f * MathF.Sin(c));
        });
        // Normals of the round ends from the sphere they are squashed from.
        for (int k = 0; k < b.P.Count; k++)
        {
            var p = b.P[k];
            float y = MathF.Abs(p.Y) <= 0.25f ? 0f : (p.Y - MathF.Sign(p.Y) * 0.25f) * 2f;
            var n = new Vector3(p.X, y, p.Z);
            if (n.LengthSquared() > 1e-10f) b.N[k] = Vector3.Normalize(n);
        }
        return b;
    }

    private static Builder Torus(float major, float minor, int seg, int sides)
    {
        var b = new Builder();
        for (int i = 0; i <= seg; i++)
        {
            float u = 2 * MathF.PI * i / seg;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Add(dir * major + n * minor, n, new(i / (float)seg, j / (float)sides));
            }
        }
        int w = sides + 1;
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * w + j, c = a + w;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b;
    }

    /// <summary>A unit box whose edges and corners are cut at <paramref name="c"/>: flat faces, chamfers that catch the light.</summary>
    private static Builder BevelBox(float c)
    {
        var b = new Builder();
        float h = 0.5f, i = 0.5f - c;
        // For each corner, its three points: the one on each of the corner's faces.
        Vector3 P(int sx, int sy, int sz, int axis) => axis switch
        {
            0 => new(sx * h, sy * i, sz * i),
            1 => new(sx * i, sy * h, sz * i),
            _ => new(sx * i, sy * i, sz * h),
        };
        int[] sg = { -1, 1 };
        for (int axis = 0; axis < 3; axis++)
            foreach (int s in sg)
            {
                var pts = new List<Vector3>();
                foreach (int u in sg) foreach (int v in sg)
                {
                    var sv = axis == 0 ? (s, u, v) : axis == 1 ? (u, s, v) : (u, v, s);
                    pts.Add(P(sv.Item1, sv.Item2, sv.Item3, axis));
                }
                var n = axis == 0 ? new Vector3(s, 0, 0) : axis == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
                Poly(b, pts, n);
            }
        // Edges: between the faces of two axes, along the third.
        for (int a = 0; a < 3; a++)
            for (int bb = a + 1; bb < 3; bb++)
            {
                int k = 3 - a - bb;
                foreach (int sa in sg) foreach (int sb in sg)
                {
                    var pts = new List<Vector3>();
                    foreach (int sk in sg)
                    {
                        var sv = new int[3]; sv[a] = sa; sv[bb] = sb; sv[k] = sk;
                        pts.Add(P(sv[0], sv[1], sv[2], a));
                        pts.Add(P(sv[0], sv[1], sv[2], bb));
                    }
                    var n = new Vector3(); n = Set(n, a, sa); n = Set(n, bb, sb);
                    Poly(b, pts, n);
                }
            }
        foreach (int sx in sg) foreach (int sy in sg) foreach (int sz in sg)
            Poly(b, new List<Vector3> { P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2) }, new Vector3(sx, sy, sz));
        return b;
    }

    private static Vector3 Set(Vector3 v, int axis, float value) => axis == 0 ? new(value, v.Y, v.Z) : axis == 1 ? new(v.X, value, v.Z) : new(v.X, v.Y, value);

    /// <summary>A flat convex polygon: its points ordered around their centre, fanned, with one normal.</summary>
    private static void Poly(Builder b, List<Vector3> pts, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var c = Vector3.Zero; foreach (var p in pts) c += p; c /= pts.Count;
        var u = Vector3.Normalize(pts[0] - c); var v = Vector3.Cross(n, u);
        pts.Sort((p, q) => MathF.Atan2(Vector3.Dot(p - c, v), Vector3.Dot(p - c, u)).CompareTo(MathF.Atan2(Vector3.Dot(q - c, v), Vector3.Dot(q - c, u))));
        int first = b.P.Count;
        foreach (var p in pts) b.Add(p, n, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        for (int k = 1; k + 1 < pts.Count; k++) b.Tri(first, first + k, first + k + 1);
    }

    /// <summary>The upper half of a sphere, 1 across, its flat base at y = -0.5 and top at 0.5 (squashed to the unit box).</summary>
    private static Builder Dome()
    {
        var b = Lathe(6, 20, t => { float a = MathF.PI / 2 * t; return (0.5f * MathF.Cos(a), -0.5f + MathF.Sin(a)); });
        Cap(b, 0.5f, -0.5f, -1, 20);
        return b;
    }

    /// <summary>A round slab with a rounded rim (a plate, a pizza, a cushion), 1 across and 1 high.</summary>
    private static Builder RoundSlab()
    {
        var b = Lathe(6, 24, t =>
        {
            float a = MathF.PI * t - MathF.PI / 2; // -90..90 degrees around the rim
            return (0.38f + 0.12f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        });
        Cap(b, 0.38f, -0.5f, -1, 24);
        Cap(b, 0.38f, 0.5f, 1, 24);
        return b;
    }

    private static unsafe GpuMesh Upload(Builder b)
    {
        FixWinding(b);
        var m = new GpuMesh { VertexCount = b.P.Count, TriangleCount = b.I.Count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(b.P.Count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(b.P.Count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(b.P.Count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(b.I.Count * sizeof(ushort)));
        for (int i = 0; i < b.P.Count; i++)
        {
            m.Vertices[3 * i] = b.P[i].X; m.Vertices[3 * i + 1] = b.P[i].Y; m.Vertices[3 * i + 2] = b.P[i].Z;
            m.Normals[3 * i] = b.N[i].X; m.Normals[3 * i + 1] = b.N[i].Y; m.Normals[3 * i + 2] = b.N[i].Z;
            m.TexCoords[2 * i] = b.T[i].X; m.TexCoords[2 * i + 1] = b.T[i].Y;
        }
        for (int i = 0; i < b.I.Count; i++) m.Indices[i] = (ushort)b.I[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Makes every triangle counter-clockwise seen from the side its normals face.</summary>
    private static void FixWinding(Builder b)
    {
        for (int t = 0; t < b.I.Count; t += 3)
        {
            var p0 = b.P[b.I[t]]; var p1 = b.P[b.I[t + 1]]; var p2 = b.P[b.I[t + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            var n = b.N[b.I[t]] + b.N[b.I[t + 1]] + b.N[b.I[t + 2]];
            if (Vector3.Dot(face, n) < 0) (b.I[t + 1], b.I[t + 2]) = (b.I[t + 2], b.I[t + 1]);
        }
    }
}
