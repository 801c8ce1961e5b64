using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Text measurement kept per text, font and size: a label whose text stays the same is measured
/// once (raylib measures by walking and marshalling the string on every call).
/// </summary>
internal sealed class TextMeasure
{
    private readonly Dictionary<(string text, uint font, float size, float spacing), Vector2> _sizes = new();

    public Vector2 Measure(Font font, string text, float size, float spacing)
    {
        var key = (text, font.Texture.Id, size, spacing);
        if (_sizes.TryGetValue(key, out var d)) return d;
        if (_sizes.Count >= 2048) _sizes.Clear(); // texts that change every frame (a counter) must not pile up
        d = Raylib.MeasureTextEx(font, text, size, spacing);
        _sizes[key] = d;
        return d;
    }

    public int Count => _sizes.Count;
}

/// <summary>
/// Outlined glyphs: a copy of a font's atlas whose glyphs are thickened by a few pixels (within
/// the atlas's glyph padding), drawn once under the text in the outline colour: one extra draw
/// of the text instead of four offset ones.
/// </summary>
internal sealed unsafe class OutlineFonts : IDisposable
{
    private readonly Dictionary<(uint texture, int radius), Font> _made = new();

    /// <summary>The outline font for <paramref name="font"/>, or false when it has no room for one.</summary>
    public bool TryGet(Font font, int radius, out Font outlined)
    {
        radius = Math.Min(radius, font.GlyphPadding);
        outlined = default;
        if (radius < 1 || font.Texture.Id == 0) return false;
        if (_made.TryGetValue((font.Texture.Id, radius), out outlined)) return outlined.Texture.Id != 0;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var src = (byte*)image.Data;
        var alpha = new byte[w * h];
        for (int i = 0; i < w * h; i++) alpha[i] = src[4 * i + 3];
        var grown = Dilate(alpha, w, h, radius);
        for (int i = 0; i < w * h; i++) { src[4 * i] = 255; src[4 * i + 1] = 255; src[4 * i + 2] = 255; src[4 * i + 3] = grown[i]; }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The same glyph boxes and metrics, the thickened atlas.
        outlined = font;
        outlined.Texture = texture;
        _made[(font.Texture.Id, radius)] = outlined;
        return texture.Id != 0;
    }

    /// <summary>Each pixel takes the largest alpha within <paramref name="r"/> pixels (a round brush), in two passes.</summary>
    internal static byte[] Dilate(byte[] a, int w, int h, int r)
    {
        var outp = new byte[a.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int best = 0;
                for (int dy = -r; dy <= r && best < 255; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    int span = (int)MathF.Floor(MathF.Sqrt(r * r - dy * dy + 0.5f));
                    int row = yy * w;
                    for (int dx = -span; dx <= span; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        int v = a[row + xx];
                        if (v > best) best = v;
                    }
                }
                outp[y * w + x] = (byte)best;
            }
        return outp;
    }

    public void Dispose()
    {
        foreach (var f in _made.Values) if (f.Texture.Id != 0) Raylib.UnloadTexture(f.Texture);
        _made.Clear();
    }
}
