namespace Larkmoor.Desktop;

/// <summary>
/// The smaller levels of an RGBA8 picture, made on the CPU the way a texture's mipmaps are laid
/// out for upload: the full picture, then each level of half the width and height (at least 1),
/// down to 1 x 1, one after another. Each pixel of a level is the mean of the up to 2 x 2 pixels
/// under it, its colour weighted by their alpha, so transparent pixels lend no colour and the
/// edges of an icon do not darken as it gets smaller.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels of a <paramref name="width"/> x <paramref name="height"/> picture and the bytes of them all.</summary>
    public static (int Levels, int Bytes) Size(int width, int height)
    {
        int levels = 1, bytes = width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
            levels++; bytes += width * height * 4;
        }
        return (levels, bytes);
    }

    /// <summary>Fills the levels after the first, which holds the full picture.</summary>
    public static void Fill(byte[] rgba, int width, int height, int levels)
    {
        int src = 0;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int dst = src + width * height * 4;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                {
                    int sx = Math.Min(2 * x + dx, width - 1), sy = Math.Min(2 * y + dy, height - 1);
                    int i = src + (sy * width + sx) * 4;
                    int pa = rgba[i + 3];
                    r += rgba[i] * pa; g += rgba[i + 1] * pa; b += rgba[i + 2] * pa; a += pa; n++;
                }
                int o = dst + (y * w + x) * 4;
                if (a > 0) { rgba[o] = (byte)((r + a / 2) / a); rgba[o + 1] = (byte)((g + a / 2) / a); rgba[o + 2] = (byte)((b + a / 2) / a); }
                rgba[o + 3] = (byte)((a + n / 2) / n);
            }
            src = dst; width = w; height = h;
        }
    }
}
