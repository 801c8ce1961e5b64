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
        // The shelf.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var y = Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // The high-pass.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate); q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        return Biquad(y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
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

    /// <summary>The K-weighted loudness in LUFS of interleaved stereo (both channels summed in power), ungated.</summary>
    public static float StereoLufs(ReadOnlySpan<float> interleaved, int rate)
    {
        int n = interleaved.Length / 2;
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++) { l[i] = interleaved[2 * i]; r[i] = interleaved[2 * i + 1]; }
        double sum = 0;
        foreach (var v in KWeighted(l, rate)) sum += v * v;
        foreach (var v in KWeighted(r, rate)) sum += v * v;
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
