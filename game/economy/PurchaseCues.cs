namespace Larkmoor;

/// <summary>How the ticks of a purchase sound: each a little higher as the price comes down.</summary>
public static class PurchaseCues
{
    /// <summary>Pitch of a tick: 1 at the full price, rising to a fifth above (1.5) when paid off.</summary>
    public static float TickPitch(int remaining, int initial)
    {
        if (initial <= 0) return 1f;
        float paid = 1f - Math.Clamp(remaining / (float)initial, 0f, 1f);
        return 1f + 0.5f * paid;
    }
}
