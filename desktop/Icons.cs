using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>Icon textures by sprite name, painted on first use (see <see cref="IconArt"/>).</summary>
internal sealed unsafe class Icons : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byName = new();
    private Texture2D? _placeholder;
    public const int Size = 128;

    public Texture2D Get(string name)
    {
        if (name == null || !IconArt.IsKnown(name))
            return _placeholder ??= Make(IconArt.Paint(null, Size));
        if (!_byName.TryGetValue(name, out var t)) _byName[name] = t = Make(IconArt.Paint(name, Size));
        return t;
    }

    private static Texture2D Make(IconPainter p)
    {
        var bytes = p.ToRgba8();
        var img = Raylib.GenImageColor(p.Size, p.Size, Color.Blank);
        fixed (byte* src = bytes) Buffer.MemoryCopy(src, img.Data, bytes.Length, bytes.Length);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values) Raylib.UnloadTexture(t);
        if (_placeholder is { } ph) Raylib.UnloadTexture(ph);
        _byName.Clear();
    }
}
