/*
 * Turns a collider and its transform into a world-space box, sphere or capsule, then answers
 * overlap and closest-point queries on it. The factories fill in the frame and sizes and finish by
 * computing an axis-aligned bounding box, which the pair test uses as a cheap early rejection.
 * Pairs with a sphere reduce to a closest-point query and two capsules to a segment distance. The
 * remaining pairs go to Jitter's NarrowPhase, which reads the shapes through their support map.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Larkmoor.Platform;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape placed in the world: centre, unit axes, half extents (box), radius and
/// half length of the capsule's straight part (along <see cref="AxisY"/>). Scale is baked in.
/// Doubles as a world-space support map for the exact overlap tests.
/// </summary>
internal struct WorldShape : ISupportMappable
{
    public ShapeKind Kind;
    /// <summary>
    /// Of, Capsule and Sphere set the fields that their Kind reads; the others stay zero.
    /// </summary>
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    public float HalfLength;
    /// <summary>
    /// Cached by ComputeBounds and not refreshed when other fields change, so a shape edited after
    /// creation keeps its old bounds and Overlap may reject it wrongly.
    /// </summary>
    public Vector3 Min, Max;

    /// <summary>Places the collider's shape from its object's local-to-world matrix.</summary>
    public static WorldShape Of(Collider c)
    {
        var m = c.Transform.LocalToWorld;
        var ws = new WorldShape();
        ws.Center = Vector3.Transform(c.Center, m);
        // System.Numerics transforms row vectors, so the first three rows are the images of the
        // local axes, and their lengths are the scale per axis.
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        // An axis scaled to nearly zero has no usable direction, so a world axis replaces it
        // instead of a division by zero.
        ws.AxisX = sx > 1e-9f ? rx / sx : Vector3.UnitX;
        ws.AxisY = sy > 1e-9f ? ry / sy : Vector3.UnitY;
        ws.AxisZ = sz > 1e-9f ? rz / sz : Vector3.UnitZ;
        // A mirrored object: keep a right-handed frame (the shapes are symmetric).
        if (Vector3.Dot(Vector3.Cross(ws.AxisX, ws.AxisY), ws.AxisZ) < 0) ws.AxisZ = -ws.AxisZ;
        switch (c)
        {
            case BoxCollider b:
                ws.Kind = ShapeKind.Box;
                // Size is the full edge length: a size of 2 at scale 3 gives a half extent of 3.
                ws.Half = new Vector3(MathF.Abs(b.Size.X) * sx, MathF.Abs(b.Size.Y) * sy, MathF.Abs(b.Size.Z) * sz) * 0.5f;
                break;
            case SphereCollider s:
                ws.Kind = ShapeKind.Sphere;
                // A sphere can't stretch into an ellipsoid, so the largest scale wins: radius 0.5
                // at scale (1, 2, 3) becomes 1.5.
                ws.Radius = MathF.Abs(s.Radius) * MathF.Max(sx, MathF.Max(sy, sz));
                break;
            case CapsuleCollider k:
                ws.Kind = ShapeKind.Capsule;
                ws.Radius = MathF.Abs(k.Radius) * MathF.Max(sx, sz);
                // Height includes both caps, so the scaled radius, which must be set first, is
                // subtracted. Height 2 with radius 0.5 leaves 0.5; a height below the diameter
                // clamps to 0, and the capsule acts as a sphere.
                ws.HalfLength = MathF.Max(0f, MathF.Abs(k.Height) * sy * 0.5f - ws.Radius);
                break;
        }
        ws.ComputeBounds();
        return ws;
    }

    /// <summary>
    /// Builds an upright capsule from world-space sizes. halfLength excludes the caps, and both
    /// sizes are used as given, so they must not be negative or Min and Max could swap.
    /// </summary>
    public static WorldShape Capsule(Vector3 center, float radius, float halfLength)
    {
        var ws = new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = center, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
            Radius = radius, HalfLength = halfLength,
        };
        ws.ComputeBounds();
        return ws;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var ws = new WorldShape { Kind = ShapeKind.Sphere, Center = center, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, Radius = radius };
        ws.ComputeBounds();
        return ws;
    }

    private void ComputeBounds()
    {
        Vector3 e;
        switch (Kind)
        {
            case ShapeKind.Box:
                // Sums each axis's absolute reach. A box with half extents of 1 turned 45 degrees
                // about Z reaches 0.707 + 0.707 = 1.414 along X.
                e = Abs(AxisX) * Half.X + Abs(AxisY) * Half.Y + Abs(AxisZ) * Half.Z;
                break;
            case ShapeKind.Sphere:
                e = new Vector3(Radius);
                break;
            default:
                e = Abs(AxisY) * HalfLength + new Vector3(Radius);
                break;
        }
        Min = Center - e;
        Max = Center + e;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Rotation of the shape's frame (for the simulation's bodies).</summary>
    public Quaternion Rotation
    {
        get
        {
            // Axes go in as rows, matching how Of reads them. The quaternion conversion needs a
            // right-handed frame, which Of's mirror check provides.
            var m = new Matrix4x4(AxisX.X, AxisX.Y, AxisX.Z, 0, AxisY.X, AxisY.Y, AxisY.Z, 0, AxisZ.X, AxisZ.Y, AxisZ.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Closest point of the shape (surface or inside) to <paramref name="p"/>; p itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var d = p - Center;
                // Works in the box's own frame: an offset of 3 against a half extent of 1 clamps
                // to 1, while offsets within range pass unchanged.
                float x = Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X);
                float y = Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y);
                float z = Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
                return Center + AxisX * x + AxisY * y + AxisZ * z;
            }
            case ShapeKind.Sphere:
                return RoundPoint(Center, p);
            default:
            {
                float t = Math.Clamp(Vector3.Dot(p - Center, AxisY), -HalfLength, HalfLength);
                return RoundPoint(Center + AxisY * t, p);
            }
        }
    }

    private readonly Vector3 RoundPoint(Vector3 core, Vector3 p)
    {
        var d = p - core;
        float len = d.Length();
        // The early return also covers p lying exactly on core, where the division would be by
        // zero.
        return len <= Radius ? p : core + d * (Radius / len);
    }

    /// <summary>Exact overlap of two shapes (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        // Spheres come first, so past these two lines only capsules and boxes remain.
        if (a.Kind == ShapeKind.Sphere) return b.Intersects(a.Center, a.Radius);
        if (b.Kind == ShapeKind.Sphere) return a.Intersects(b.Center, b.Radius);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            float d2 = SegmentSegmentDistanceSq(a.Center - a.AxisY * a.HalfLength, a.Center + a.AxisY * a.HalfLength,
                b.Center - b.AxisY * b.HalfLength, b.Center + b.AxisY * b.HalfLength);
            float r = a.Radius + b.Radius;
            return d2 <= r * r;
        }
        // The support map already returns world-space points, so both poses must be identity; a
        // real pose would apply the placement twice.
        var id = JQuaternion.Identity;
        var zero = JVector.Zero;
        return NarrowPhase.Overlap(a, b, id, id, zero, zero);
    }

    /// <summary>Whether a sphere touches or overlaps the shape.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        var q = ClosestPoint(center);
        return Vector3.DistanceSquared(q, center) <= radius * radius;
    }

    /// <summary>
    /// Finds the parameters s and t, each in 0..1, of the closest points on the two segments.
    /// Zero-length segments are handled first because a and e are divisors.
    /// </summary>
    private static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments make denom vanish; any s will do to start, so 0 is taken and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Once t is clamped to an end, s must be recomputed for that endpoint. For
                // (0,0,0)-(4,0,0) and (1,2,0)-(1,1,0), t comes out as 2, clamps to 1, s is 0.25
                // and the squared distance is 1.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    // ---- support map in world space (orientation identity, position zero) ----

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = new Vector3(direction.X, direction.Y, direction.Z);
        Vector3 p;
        switch (Kind)
        {
            case ShapeKind.Box:
                p = Center
                    + AxisX * (Vector3.Dot(d, AxisX) >= 0 ? Half.X : -Half.X)
                    + AxisY * (Vector3.Dot(d, AxisY) >= 0 ? Half.Y : -Half.Y)
                    + AxisZ * (Vector3.Dot(d, AxisZ) >= 0 ? Half.Z : -Half.Z);
                break;
            case ShapeKind.Sphere:
                p = Center + SafeNormalize(d) * Radius;
                break;
            default:
                // The farther end of the core segment, pushed out by the radius.
                p = Center + AxisY * (Vector3.Dot(d, AxisY) >= 0 ? HalfLength : -HalfLength) + SafeNormalize(d) * Radius;
                break;
        }
        result = new JVector(p.X, p.Y, p.Z);
    }

    public readonly void GetCenter(out JVector point) => point = new JVector(Center.X, Center.Y, Center.Z);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // A zero direction falls back to up, so the support point stays on the surface rather than
        // becoming NaN.
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}
