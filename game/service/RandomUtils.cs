namespace Larkmoor;

public static class RandomUtils
{
    /// <summary>
    /// Weighted pick over integer weights. Draws r uniformly from [0, sum] (both ends included):
    /// index 0 wins for r up to its weight (so with weight + 1 chances out of sum + 1, even at
    /// weight 0), every later index i for r in (weights before i, weights up to i]. Returns -1 when
    /// nothing matches, which only negative weights or an empty array can cause.
    /// </summary>
    public static int RandomChancesIndex(int[] chanses)
    {
        if (chanses == null || chanses.Length == 0) return -1;
        long sum = 0;
        for (int i = 0; i < chanses.Length; i++) sum += chanses[i];
        int top = (int)Math.Clamp(sum, int.MinValue, int.MaxValue - 1);
        int r = Rand.Range(0, top + 1);
        if (r <= chanses[0]) return 0;
        long cum = chanses[0];
        for (int i = 1; i < chanses.Length; i++)
        {
            if (cum < r && r <= cum + chanses[i]) return i;
            cum += chanses[i];
        }
        return -1;
    }
}
