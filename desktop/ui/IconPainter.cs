/*
 * Rasterises shapes, given as distance functions, onto a square canvas of floats. The static
 * factories return functions that can be nested through Union, Subtract and Intersect; Fill
 * samples one at each pixel centre, turns distance into coverage and passes it to Blend. Later
 * fills land on top of earlier ones, and ToRgba8 converts the result to bytes at the end. Each
 * instance owns its canvas, so separate painters can run in parallel.
 */
using System.Numerics;

namespace Larkmoor.Desktop;

/// <summary>
/// A tiny anti-aliased painter for icons: shapes given by signed distance (negative inside),
/// composited over an RGBA canvas. Coordinates are in a 0..1 square, y down.
/// </summary>
internal sealed class IconPainter
{
    public readonly int Size;
    public readonly float[] Pixels; // RGBA, premultiplied is not used: straight alpha

    public IconPainter(int size)
    {
        Size = size;
        // Starts as zeros, a fully transparent canvas, stored row by row from the top.
        Pixels = new float[size * size * 4];
    }

    /// <summary>
    /// The result is in canvas units and has to be close to a true distance near the edge, since
    /// Fill reads it as pixel coverage.
    /// </summary>
    public delegate float Sdf(Vector2 p);

    /// <summary>Fills the shape, optionally with a dark outline of <paramref name="outline"/> (in 0..1 units).</summary>
    public void Fill(Sdf sdf, Vector4 color, float outline = 0f, Vector4? outlineColor = null)
    {
        var oc = outlineColor ?? new Vector4(0.12f, 0.1f, 0.1f, 1f);
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
            float d = sdf(p) / px; // in pixels
            if (outline > 0)
            {
                float ow = outline / px;
                // Covers the inside too, not just a band, so the fill's soft edge blends into dark
                // and not into the background.
                float ca = Math.Clamp(0.5f - (d - ow), 0f, 1f);
                if (ca > 0) Blend(x, y, oc, ca);
            }
            // Half covered on the edge itself, full from half a pixel inside, none from half a
            // pixel outside.
            float c = Math.Clamp(0.5f - d, 0f, 1f);
            if (c > 0) Blend(x, y, color, c);
        }
    }

    private void Blend(int x, int y, Vector4 c, float coverage)
    {
        int i = (y * Size + x) * 4;
        float a = c.W * coverage;
        float da = Pixels[i + 3];
        float oa = a + da * (1 - a);
        // Nothing is visible here, and the division below would be by zero.
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.X : k == 1 ? c.Y : c.Z;
            // Weights each colour by its alpha and divides by the total, so over an empty pixel
            // the source colour stays undimmed.
            Pixels[i + k] = (src * a + Pixels[i + k] * da * (1 - a)) / oa;
        }
        Pixels[i + 3] = oa;
    }

    public byte[] ToRgba8()
    {
        var b = new byte[Pixels.Length];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)Math.Clamp((int)MathF.Round(Pixels[i] * 255f), 0, 255);
        return b;
    }

    // ---------------------------------------------------------------- shapes

    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        // A cheap approximation, good enough for icon-sized ellipses.
        var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
        float k = q.Length();
        // Exact on the edge, but too small along the longer axis, which widens outlines there.
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Sdf Ring(float cx, float cy, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2;

    /// <summary>A box centred at (cx, cy) with half extents, corner radius and rotation (degrees).</summary>
    public static Sdf Box(float cx, float cy, float hx, float hy, float radius = 0f, float angle = 0f)
    {
        // Turns the point backwards instead of the box; a positive angle appears clockwise because
        // y points down.
        float ca = MathF.Cos(-angle * MathF.PI / 180), sa = MathF.Sin(-angle * MathF.PI / 180);
        return p =>
        {
            var d0 = p - new Vector2(cx, cy);
            var d = new Vector2(d0.X * ca - d0.Y * sa, d0.X * sa + d0.Y * ca);
            // The radius is taken off here and added back below, so hx and hy stay the outer size.
            // Keep it within the smaller half extent.
            var q = new Vector2(MathF.Abs(d.X) - hx + radius, MathF.Abs(d.Y) - hy + radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A thick line (a capsule) from a to b.</summary>
    public static Sdf Line(float ax, float ay, float bx, float by, float width) => p =>
    {
        var a = new Vector2(ax, ay); var ba = new Vector2(bx, by) - a; var pa = p - a;
        // Clamping to the segment gives round ends reaching width / 2 past a and b, which must
        // differ.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width / 2;
    };

    /// <summary>A convex or concave polygon (even-odd inside test).</summary>
    public static Sdf Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1;
            // j trails i and starts at the last corner, so the closing edge is included.
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Flips for each edge that a level ray from p crosses; an odd count leaves s at
                // -1, inside.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Vector4 Rgb(uint hex, float a = 1f) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);
}
