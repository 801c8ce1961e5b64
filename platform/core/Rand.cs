/*
 * Draws numbers, points and ids from one seeded generator, so the same seed and the same order of
 * calls repeat the same results. Static calls go to the current engine's source and need a running
 * engine. An extra draw shifts the later ones.
 */
using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>One seedable random source per engine.</summary>
public sealed class RandomSource
{
    private Random _r;
    public RandomSource(int seed) { _r = new Random(seed); }
    public void Reseed(int seed) { _r = new Random(seed); }
    /// <summary>Integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _r.Next(min, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
    public float Value => (float)_r.NextDouble();
    public Vector2 InsideUnitCircle()
    {
        // Points in the enclosing square are redrawn until one falls in the circle, which keeps
        // the density even; the number of draws used therefore varies.
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
    public Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        _r.NextBytes(b);
        // Guid reads bytes 6 and 7 as a little-endian number, so the version digit is the high
        // half of byte 7: 0xAB becomes 0x4B.
        b[7] = (byte)((b[7] & 0x0F) | 0x40); // version 4
        b[8] = (byte)((b[8] & 0x3F) | 0x80); // variant
        return new Guid(b);
    }
}

/// <summary>The running engine's random source.</summary>
public static class Rand
{
    private static RandomSource R => Engine.Current.Random;
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector2 InsideUnitCircle() => R.InsideUnitCircle();
    public static Vector3 InsideUnitSphere() => R.InsideUnitSphere();
    public static Guid NewGuid() => R.NewGuid();
}
