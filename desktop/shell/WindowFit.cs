namespace Larkmoor.Desktop;

/// <summary>
/// Where a window goes on a screen: the first one at 16:9 in two thirds of the work area (but no
/// smaller than the 1280 x 720 the game is laid out for, where that fits), any window within the
/// work area with its title bar on the screen, and the UI size a first start begins with.
/// </summary>
internal static class WindowFit
{
    /// <summary>Room left around the window for the window manager's frame: the title bar above, the borders (none without a manager).</summary>
    public const int TitleBar = 32, Border = 8;
    private static (int Top, int Side) Frame(bool framed) => framed ? (TitleBar, Border) : (0, 0);
    private const int NaturalWidth = 1280, NaturalHeight = 720;

    /// <summary>The largest 16:9 size within w x h.</summary>
    private static (int W, int H) Wide(int w, int h)
    {
        int fw = Math.Min(w, h * 16 / 9);
        return (fw, fw * 9 / 16);
    }

    /// <summary>The size of the first window on a work area of this size.</summary>
    public static (int Width, int Height) FirstSize(ScreenRect work, bool framed = true)
    {
        var (top, side) = Frame(framed);
        int availW = work.Width - 2 * side, availH = work.Height - top - side;
        var twoThirds = Wide(work.Width * 2 / 3, work.Height * 2 / 3);
        var natural = Wide(Math.Min(NaturalWidth, availW), Math.Min(NaturalHeight, availH));
        var (w, h) = twoThirds.W >= natural.W ? twoThirds : natural;
        var most = Wide(availW, availH);
        if (w > most.W) (w, h) = most;
        return (Math.Max(w, GameSettings.MinWindowWidth), Math.Max(h, GameSettings.MinWindowHeight));
    }

    /// <summary>A size that fits the work area with the frame around it (the same size when it does).</summary>
    public static (int Width, int Height) Within(ScreenRect work, int width, int height, bool framed = true)
    {
        var (top, side) = Frame(framed);
        int availW = work.Width - 2 * side, availH = work.Height - top - side;
        if (width <= availW && height <= availH) return (width, height);
        float k = MathF.Min((float)availW / width, (float)availH / height);
        return (Math.Max((int)(width * k), GameSettings.MinWindowWidth), Math.Max((int)(height * k), GameSettings.MinWindowHeight));
    }

    /// <summary>The top-left corner of a window of this size centred on the work area, its title bar below the area's top.</summary>
    public static (int X, int Y) Centred(ScreenRect work, int width, int height, bool framed = true)
    {
        var (top, side) = Frame(framed);
        int x = work.X + Math.Max(side, (work.Width - width) / 2);
        int y = work.Y + Math.Max(top, (work.Height - height - top) / 2 + top);
        return (x, y);
    }

    /// <summary>A remembered corner moved (as little as it takes) so that the title bar is on the work area, 200 pixels of it at least.</summary>
    public static (int X, int Y) OnScreen(ScreenRect work, int x, int y, int width, bool framed = true)
    {
        int top = Frame(framed).Top;
        int nx = Math.Clamp(x, work.X - Math.Max(0, width - 200), work.X + work.Width - 200);
        int ny = Math.Clamp(y, work.Y + top, work.Y + work.Height - Math.Max(top, 40));
        return (nx, ny);
    }

    /// <summary>
    /// The UI scale (percent) a first start begins with: 100 where the window is at least 15 cm
    /// tall; larger, up to 150, where the screen's dots are so fine that it is shorter (a small
    /// high-resolution laptop screen), so that the words stay a readable size.
    /// </summary>
    public static int FirstUiScale(int windowHeight, float dpi)
    {
        if (dpi <= 0) return 100;
        double cm = windowHeight / dpi * 2.54;
        double want = 100 * 15 / Math.Max(cm, 1);
        int stepped = (int)Math.Round(want / 25) * 25;
        return Math.Clamp(stepped, 100, 150);
    }
}
