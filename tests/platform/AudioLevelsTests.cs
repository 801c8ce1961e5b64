namespace Larkmoor.Tests.Platform;

/// <summary>The loudness of stereo clips, as the music is levelled by it.</summary>
public class AudioLevelsTests
{
    private const int Rate = 48000;

    // A sine at the meters' reference frequency, at its peak amplitude in each channel: a full-scale
    // one in one channel reads -3.01 LUFS, so the same in both reads 0.
    [Theory]
    [InlineData(0.1f, 0.1f, -20.0f)]
    [InlineData(0.1f, 0f, -23.01f)]
    [InlineData(0f, 0.5f, -9.03f)]
    [InlineData(0.5f, 0.05f, -8.99f)]
    public void A_reference_tone_reads_its_calibrated_loudness(float left, float right, float lufs)
    {
        var s = new float[2 * 4 * Rate];
        for (int i = 0; i < s.Length / 2; i++)
        {
            float x = MathF.Sin(2 * MathF.PI * 997 * i / Rate);
            s[2 * i] = left * x;
            s[2 * i + 1] = right * x;
        }
        Assert.Equal(lufs, AudioLevels.StereoLufs(s, Rate), 0.05f);
    }

    [Fact]
    public void Stereo_loudness_weights_each_side_as_the_weighting_filter_does()
    {
        // Noise of a different colour on each side, so a mix-up of sides, filters or their state shows.
        var s = new float[2 * 3 * Rate];
        uint seed = 12345;
        float low = 0;
        for (int i = 0; i < s.Length / 2; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float w = (seed >> 8) / 8388608f - 1f;
            low += 0.02f * (w - low);
            s[2 * i] = 0.3f * w;
            s[2 * i + 1] = 4f * low;
        }
        var left = new float[s.Length / 2];
        var right = new float[s.Length / 2];
        for (int i = 0; i < left.Length; i++) { left[i] = s[2 * i]; right[i] = s[2 * i + 1]; }
        double sum = AudioLevels.KWeighted(left, Rate).Sum(v => (double)v * v) + AudioLevels.KWeighted(right, Rate).Sum(v => (double)v * v);
        float expected = -0.691f + 10f * MathF.Log10((float)(sum / left.Length));
        Assert.Equal(expected, AudioLevels.StereoLufs(s, Rate), 0.001f);
    }
}
