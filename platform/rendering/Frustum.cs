using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// What a perspective camera sees: five planes (near and the four sides; nothing is far enough
/// away to need a far plane). A box is seen unless it lies wholly outside one plane, so a box
/// that only touches the view counts as seen.
/// </summary>
public readonly struct Frustum
{
    // Planes as (normal, offset): a point p is inside when dot(normal, p) + offset >= 0.
    private readonly Vector4 _near, _left, _right, _top, _bottom;
    public bool IsSet { get; }

    private Frustum(Vector4 near, Vector4 left, Vector4 right, Vector4 top, Vector4 bottom)
    {
        _near = near; _left = left; _right = right; _top = top; _bottom = bottom; IsSet = true;
    }

    /// <param name="fovY">vertical field of view in degrees</param>
    /// <param name="aspect">width over height</param>
    /// <param name="widen">extra degrees on every side (camera nudges, things about to come into view)</param>
    public static Frustum Perspective(Vector3 position, Quaternion rotation, float fovY, float aspect, float near = 0.01f, float widen = 0f)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        float ty = MathF.Tan(Math.Clamp(fovY / 2 + widen, 1f, 89f) * MathF.PI / 180f);
        float tx = MathF.Tan(MathF.Min(MathF.Atan(MathF.Tan(fovY / 2 * MathF.PI / 180f) * aspect) + widen * MathF.PI / 180f, 1.55f));
        Vector4 Plane(Vector3 n) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, position)); }
        var nearPlane = new Vector4(f, -Vector3.Dot(f, position) - near);
        return new Frustum(nearPlane, Plane(tx * f + r), Plane(tx * f - r), Plane(ty * f - u), Plane(ty * f + u));
    }

    public bool Sees(in Bounds b)
    {
        if (!IsSet) return true;
        return Inside(_near, b) && Inside(_left, b) && Inside(_right, b) && Inside(_top, b) && Inside(_bottom, b);
    }

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.W >= -reach;
    }
}
