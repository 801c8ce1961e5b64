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
}
