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
    private readonly Dictionary<string, Rectangle> _cells;
    private readonly Rectangle _placeholder;
    public Texture2D Atlas { get; }

    public Icons() : this(PaintAtlas()) { }

    /// <summary>Uploads an atlas painted beforehand (<see cref="PaintAtlasAsync"/>), waiting for it if need be.</summary>
    public Icons(Task<AtlasPixels> painting) : this(painting.GetAwaiter().GetResult()) { }

    private Icons(AtlasPixels atlas)
    {
        _cells = atlas.Cells;
        _placeholder = atlas.Placeholder;
        // The atlas comes with its smaller levels made beforehand: making them on software GL
        // takes a tenth of a second of the start.
        var img = new Image
        {
            Data = Raylib.MemAlloc((uint)atlas.Rgba.Length), Width = atlas.Width, Height = atlas.Height,
            Mipmaps = atlas.Levels, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fixed (byte* src = atlas.Rgba) Buffer.MemoryCopy(src, img.Data, atlas.Rgba.Length, atlas.Rgba.Length);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Atlas = tex;
    }

    /// <summary>The atlas's pixels (its full size, then each smaller level), and where each icon sits in it.</summary>
    internal sealed record AtlasPixels(int Width, int Height, int Levels, byte[] Rgba, Dictionary<string, Rectangle> Cells, Rectangle Placeholder);

    /// <summary>
    /// Paints the atlas off the drawing thread: painting is plain arithmetic on arrays and takes
    /// a third of a second of one core, so it runs, an icon per core, while the engine starts and
    /// the window opens.
    /// </summary>
    public static Task<AtlasPixels> PaintAtlasAsync() => Task.Run(PaintAtlas);

    private static AtlasPixels PaintAtlas()
    {
        var names = IconArt.Names;
        int count = names.Length + 1;
        int rows = (count + Columns - 1) / Columns;
        int w = Columns * Cell, h = rows * Cell;
        var (levels, total) = MipChain.Size(w, h);
        var rgba = new byte[total];
        var rects = new Rectangle[count];
        // Each icon is painted on its own (into its own cell), so they are painted side by side.
        // Half the cores at most: the window and the game start at the same time.
        var cores = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, count, cores, i =>
        {
            var px = IconArt.Paint(i < names.Length ? names[i] : null, Size).ToRgba8();
            int cx = (i % Columns) * Cell + Pad, cy = (i / Columns) * Cell + Pad;
            for (int y = 0; y < Size; y++)
                Buffer.BlockCopy(px, y * Size * 4, rgba, ((cy + y) * w + cx) * 4, Size * 4);
            rects[i] = new Rectangle(cx, cy, Size, Size);
        });
        MipChain.Fill(rgba, w, h, levels);
        var cells = new Dictionary<string, Rectangle>();
        for (int i = 0; i < names.Length; i++) cells[names[i]] = rects[i];
        return new AtlasPixels(w, h, levels, rgba, cells, rects[count - 1]);
    }

    private static readonly int[] WindowIconSizes = WindowIdentity.IconSizes.Where(s => s <= 256).ToArray();

    /// <summary>Paints the window's icons (<see cref="SetWindowIcon"/>) on a background thread, while the window opens.</summary>
    public static Task<byte[][]> PaintWindowIconsAsync() =>
        Task.Run(() => Array.ConvertAll(WindowIconSizes, size => IconArt.Paint("icon/Cafe", size).ToRgba8()));

    /// <summary>Gives the window the cafe icon painted by <paramref name="painting"/>, in the launcher's sizes up to 256 px (the desktop picks the one it shows); none when the painting failed.</summary>
    public static void SetWindowIcon(Task<byte[][]> painting)
    {
        if (!painting.IsCompletedSuccessfully) return;
        var painted = painting.Result;
        var images = new Image[WindowIconSizes.Length];
        for (int i = 0; i < images.Length; i++) images[i] = ImageOf(painted[i], WindowIconSizes[i]);
        fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var img in images) Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Writes the cafe icon as PNG files, one per launcher size, named SIZExSIZE.png in
    /// <paramref name="folder"/> (a release puts them with its launcher entry). Needs no window.
    /// </summary>
    public static void WriteAppIcons(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in WindowIdentity.IconSizes)
        {
            var img = AppIconImage(size);
            bool ok = Raylib.ExportImage(img, Path.Combine(folder, $"{size}x{size}.png"));
            Raylib.UnloadImage(img);
            if (!ok) throw new IOException($"could not write the {size} px icon to {folder}");
        }
    }

    private static Image AppIconImage(int size) => ImageOf(IconArt.Paint("icon/Cafe", size).ToRgba8(), size);

    private static Image ImageOf(byte[] px, int size)
    {
        var img = Raylib.GenImageColor(size, size, Color.Blank);
        fixed (byte* src = px) Buffer.MemoryCopy(src, img.Data, px.Length, px.Length);
        return img;
    }

    /// <summary>Where the named icon sits in <see cref="Atlas"/>.</summary>
    public Rectangle Get(string name) => name != null && _cells.TryGetValue(name, out var r) ? r : _placeholder;

    public void Dispose() => Raylib.UnloadTexture(Atlas);
}
