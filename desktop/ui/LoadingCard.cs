using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The game's name on its sky: the window's first picture, up while the first level is built,
/// then laid over the level's first frames ever more thinly, so that the level fades in rather
/// than appearing at once.
/// </summary>
internal static class LoadingCard
{
    /// <summary>Seconds the card takes to fade from the level's first frame.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>How much of the card still covers the level <paramref name="seconds"/> after its first frame (1 at first, 0 from <see cref="FadeSeconds"/>).</summary>
    public static float Cover(float seconds)
    {
        if (!(seconds > 0)) return 1f;
        float t = seconds / FadeSeconds;
        return t >= 1f ? 0f : (1f - t) * (1f - t); // quickly thinner at first, a soft end
    }

    /// <summary>Draws the card over the whole window at <paramref name="cover"/> (0 none, 1 opaque).</summary>
    public static void Draw(Fonts fonts, int w, int h, float cover)
    {
        if (cover <= 0f) return;
        byte a = (byte)MathF.Round(255 * Math.Clamp(cover, 0f, 1f));
        var sky = View.ToColor(SceneRenderer.Sky);
        Raylib.DrawRectangle(0, 0, w, h, new Color(sky.R, sky.G, sky.B, a));
        var ink = new Color((byte)60, (byte)72, (byte)88, a);
        Centred(fonts, "Larkmoor", Math.Max(24, h / 10), w, h / 2f - h / 10f, ink);
        Centred(fonts, "Loading...", Math.Max(12, h / 36), w, h / 2f + h / 40f, ink);
    }

    private static void Centred(Fonts fonts, string text, float pixels, int w, float y, Color ink)
    {
        var font = fonts.Get(pixels, out float size);
        var extent = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2((w - extent.X) / 2, y), size, 0, ink);
    }
}
