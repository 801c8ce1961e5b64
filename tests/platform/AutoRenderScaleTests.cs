namespace Larkmoor.Tests.Platform;

/// <summary>Render scale Auto against a model frame: fixed work plus work that grows with the pixels drawn.</summary>
public class AutoRenderScaleTests
{
    private const float Budget = 1f / 60f;

    /// <summary>Runs <paramref name="seconds"/> of frames whose work at scale s is fixedMs + pixelMs * s^2; returns the times of changes.</summary>
    private static List<float> Run(AutoRenderScale auto, float seconds, Func<float, float> fixedMs, float pixelMs, float start = 0)
    {
        var changes = new List<float>();
        for (float t = start; t < start + seconds;)
        {
            float busy = (fixedMs(t) + pixelMs * auto.Scale * auto.Scale) / 1000f, elapsed = MathF.Max(busy, Budget);
            if (auto.Frame(busy, Budget, elapsed)) changes.Add(t);
            t += elapsed;
        }
        return changes;
    }

    private static float Work(float s, float fixedMs, float pixelMs) => (fixedMs + pixelMs * s * s) / 1000f;

    [Theory]
    [InlineData(1.0f, 3f, 17f)]  // a full-screen frame a little over the budget
    [InlineData(1.0f, 3f, 40f)]  // far over: down to a small scale in a few steps
    [InlineData(0.7f, 3f, 8f)]   // room to spare: up to the full resolution
    [InlineData(0.7f, 2f, 14f)]  // from the start guess up to what fits
    [InlineData(1.0f, 20f, 5f)]  // the fixed work alone misses: the smallest scale, and no going back up
    public void It_settles_on_a_scale_that_fits_and_holds_it(float start, float fixedMs, float pixelMs)
    {
        var auto = new AutoRenderScale(start);
        var changes = Run(auto, 120, _ => fixedMs, pixelMs);
        float s = auto.Scale;
        bool fits = Work(s, fixedMs, pixelMs) <= Budget * AutoRenderScale.MissAt;
        // When even the smallest scale misses: low enough that going lower would not be clearly quicker.
        if (Work(AutoRenderScale.Min, fixedMs, pixelMs) > Budget * AutoRenderScale.MissAt)
            Assert.True(Work(s, fixedMs, pixelMs) * AutoRenderScale.Quicker <= Work(AutoRenderScale.Min, fixedMs, pixelMs), $"settled at {s}");
        else
        {
            Assert.True(fits, $"settled at {s}: {Work(s, fixedMs, pixelMs) * 1000:0.0} ms");
            // Not needlessly small: two steps up would no longer fit (or it is at the full resolution).
            float up = MathF.Min(AutoRenderScale.Max, s + 2 * AutoRenderScale.Step);
            Assert.True(s == AutoRenderScale.Max || Work(up, fixedMs, pixelMs) > Budget * AutoRenderScale.RaiseBelow, $"settled at {s}, {up} would fit");
        }
        // No pumping: nothing changes in the last minute, and no two changes come within a second.
        Assert.DoesNotContain(changes, t => t > 60);
        for (int i = 1; i < changes.Count; i++) Assert.True(changes[i] - changes[i - 1] >= AutoRenderScale.HoldAfterLower, string.Join(", ", changes));
    }

    [Fact]
    public void A_load_that_comes_and_goes_lowers_it_within_seconds_and_later_raises_it_again()
    {
        var auto = new AutoRenderScale(1f);
        Run(auto, 20, _ => 3f, 10f);
        Assert.Equal(1f, auto.Scale);
        // Another program takes the cores: the same frame costs twice as much for a minute.
        var during = Run(auto, 60, _ => 6f, 20f, start: 20);
        Assert.True(auto.Scale < 0.9f);
        Assert.NotEmpty(during);
        Assert.True(during[0] < 20 + 3, $"first change at {during[0]}");
        Assert.True(Work(auto.Scale, 6f, 20f) <= Budget, $"{auto.Scale}");
        Run(auto, 120, _ => 3f, 10f, start: 80);
        Assert.Equal(1f, auto.Scale);
    }

    [Fact]
    public void Where_drawing_smaller_costs_as_much_it_goes_back_and_stays()
    {
        // Software GL where the pass that scales the picture up costs what the pixels saved: every scale misses alike.
        var auto = new AutoRenderScale(1f);
        var changes = new List<float>();
        float t = 0;
        while (t < 300)
        {
            float s = auto.Scale, busy = s >= 1f ? 0.019f : 0.010f + 0.012f * s * s + 0.008f;
            float elapsed = MathF.Max(busy, Budget);
            if (auto.Frame(busy, Budget, elapsed)) changes.Add(t);
            t += elapsed;
        }
        Assert.Equal(1f, auto.Scale);
        // Tried once, went back, and tries again at most once in each long hold.
        Assert.InRange(changes.Count, 2, 2 * (int)(300 / AutoRenderScale.NoUseHold + 1));
    }
}
