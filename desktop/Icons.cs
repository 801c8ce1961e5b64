using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The icons, painted once at start (see <see cref="IconArt"/>) into one atlas texture, so a screen
/// full of icons is drawn without switching textures. Unknown names get the neutral placeholder.
/// </summary>
internal sealed unsafe class Icons : IDisposable
{
    public const int Size = 128;
    private const int Pad = 8, Cell = Size + 2 * Pad, Columns = 8;
    private readonly Dictionary<string, Rectangle> _cells = new();
    private readonly Rectangle _placeholder;
    public Texture2D Atlas { get; }

    public Icons()
    {
        var names = IconArt.Names;
        int count = names.Length + 1;
        int rows = (count + Columns - 1) / Columns;
        int w = Columns * Cell, h = rows * Cell;
        var img = Raylib.GenImageColor(w, h, Color.Blank);
        var dst = (byte*)img.Data;
        for (int i = 0; i < count; i++)
        {
            var p = IconArt.Paint(i < names.Length ? names[i] : null, Size);
            var px = p.ToRgba8();
            int cx = (i % Columns) * Cell + Pad, cy = (i / Columns) * Cell + Pad;
            for (int y = 0; y < Size; y++)
                fixed (byte* src = &px[y * Size * 4])
                    Buffer.MemoryCopy(src, dst + ((cy + y) * w + cx) * 4, Size * 4, Size * 4);
            var rect = new Rectangle(cx, cy, Size, Size);
            if (i < names.Length) _cells[names[i]] = rect; else _placeholder = rect;
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Atlas = tex;
    }

    /// <summary>Gives the window the cafe icon.</summary>
    public static void SetWindowIcon()
    {
        var p = IconArt.Paint("icon/Cafe", 64);
        var px = p.ToRgba8();
        var img = Raylib.GenImageColor(p.Size, p.Size, Color.Blank);
        fixed (byte* src = px) Buffer.MemoryCopy(src, img.Data, px.Length, px.Length);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Where the named icon sits in <see cref="Atlas"/>.</summary>
    public Rectangle Get(string name) => name != null && _cells.TryGetValue(name, out var r) ? r : _placeholder;

    public void Dispose() => Raylib.UnloadTexture(Atlas);
}
