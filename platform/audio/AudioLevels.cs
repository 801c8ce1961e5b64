namespace Larkmoor.Platform;

/// <summary>How loud a run of samples is: what clips are levelled by and what tests and benchmarks measure.</summary>
public static class AudioLevels
{
    /// <summary>The highest RMS over any window of the given length in seconds (the whole run when shorter).</summary>
    public static float LoudestRms(ReadOnlySpan<float> s, int rate, float window)
    {
        int w = Math.Max(1, Math.Min(s.Length, (int)(window * rate)));
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            if (i >= w) sum -= s[i - w] * s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(best, 0) / w);
    }

    /// <summary>
    /// The samples through the ear's weighting of broadcast loudness meters (a high shelf of
    /// about +4 dB above 2 kHz, then a high-pass near 38 Hz), at any rate: low notes count less.
    /// </summary>
    public static float[] KWeighted(ReadOnlySpan<float> x, int rate)
    {
        var (shelf, highPass) = KWeighting(rate);
        var y = Biquad(x, shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2);
        return Biquad(y, highPass.B0, highPass.B1, highPass.B2, highPass.A1, highPass.A2);
    }

    private readonly record struct Coefficients(double B0, double B1, double B2, double A1, double A2);

    // The shelf, then the high-pass, of the K-weighting at a rate.
    private static (Coefficients Shelf, Coefficients HighPass) KWeighting(int rate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Coefficients((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate); q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        return (shelf, new Coefficients(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0));
    }

    /// <summary>
    /// How loud a sound seems at its loudest: the K-weighted mean square over the loudest window,
    /// in LUFS (-0.691 + 10 log10), of a mono run.
    /// </summary>
    public static float LoudestLufs(ReadOnlySpan<float> s, int rate, float window)
    {
        float rms = LoudestRms(KWeighted(s, rate), rate, window);
        return -0.691f + 20f * MathF.Log10(MathF.Max(rms, 1e-9f));
    }

    /// <summary>The K-weighted loudness in LUFS of interleaved stereo (both channels summed in power), ungated. It allocates nothing.</summary>
    public static float StereoLufs(ReadOnlySpan<float> interleaved, int rate)
    {
        int n = interleaved.Length / 2;
        var (shelf, highPass) = KWeighting(rate);
        double sum = 0;
        for (int side = 0; side < 2; side++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, v1 = 0, v2 = 0;
            for (int i = 0; i < n; i++)
            {
                float x = interleaved[2 * i + side];
                double y = shelf.B0 * x + shelf.B1 * x1 + shelf.B2 * x2 - shelf.A1 * y1 - shelf.A2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                float u = (float)y;
                double v = highPass.B0 * u + highPass.B1 * u1 + highPass.B2 * u2 - highPass.A1 * v1 - highPass.A2 * v2;
                u2 = u1; u1 = u; v2 = v1; v1 = v;
                float w = (float)v;
                sum += w * w;
            }
        }
        return -0.691f + 10f * MathF.Log10((float)Math.Max(sum / Math.Max(1, n), 1e-18));
    }

    private static float[] Biquad(ReadOnlySpan<float> x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }
}
