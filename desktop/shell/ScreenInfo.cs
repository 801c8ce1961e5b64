using System.Globalization;
using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>A rectangle on the desktop, in pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// The screen the first window opens on, asked of the X server before the window exists: the
/// primary monitor, the part of it that panels leave free (the work area) and its dots per inch
/// (the desktop's own setting, Xft.dpi, else the monitor's physical size).
/// </summary>
/// <param name="Managed">Whether a window manager runs (it frames windows: a title bar to keep on the screen).</param>
internal sealed record ScreenInfo(ScreenRect Monitor, ScreenRect WorkArea, float Dpi, bool Managed)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Monitor.Width}x{Monitor.Height} at {Dpi:0} dpi, work area {WorkArea.Width}x{WorkArea.Height} at {WorkArea.X},{WorkArea.Y}{(Managed ? "" : ", no window manager")}");

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayWidthMM(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeightMM(IntPtr display, int screen);
    [DllImport(X11)] private static extern IntPtr XResourceManagerString(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr prop);
    [DllImport("libXrandr.so.2")] private static extern IntPtr XRRGetMonitors(IntPtr display, IntPtr window, int active, out int count);
    [DllImport("libXrandr.so.2")] private static extern void XRRFreeMonitors(IntPtr monitors);

    [StructLayout(LayoutKind.Sequential)]
    private struct XRRMonitorInfo
    {
        public IntPtr Name;
        public int Primary, Automatic, Outputs, X, Y, Width, Height, MmWidth, MmHeight;
        public IntPtr OutputList;
    }

    /// <summary>The screen as the X server describes it; null on other systems or when it cannot be asked.</summary>
    // The connection the screen was asked through stays open until the window is open: closing it
    // before raylib's window layer opens its own made the window's GL set-up crash (a null GL
    // function in raylib's first texture) in about half of the starts under Mesa.
    private static IntPtr s_asked;

    /// <summary>Closes the connection the screen was asked through (once the window is open).</summary>
    public static void Release()
    {
        if (s_asked != IntPtr.Zero) XCloseDisplay(s_asked);
        s_asked = IntPtr.Zero;
    }

    public static ScreenInfo Query()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == IntPtr.Zero) return null;
        try
        {
            int s = XDefaultScreen(d);
            var root = XRootWindow(d, s);
            var monitor = new ScreenRect(0, 0, XDisplayWidth(d, s), XDisplayHeight(d, s));
            int mmW = XDisplayWidthMM(d, s), mmH = XDisplayHeightMM(d, s);
            if (PrimaryMonitor(d, root) is { } m && m.Width > 0 && m.Height > 0)
            {
                monitor = new ScreenRect(m.X, m.Y, m.Width, m.Height);
                if (m.MmWidth > 0 && m.MmHeight > 0) (mmW, mmH) = (m.MmWidth, m.MmHeight);
            }
            float dpi = XftDpi(d) ?? (mmH > 0 ? monitor.Height * 25.4f / mmH : 96f);
            if (dpi < 48 || dpi > 600) dpi = 96;
            var work = Intersect(DesktopWorkArea(d, root) ?? monitor, monitor) ?? monitor;
            bool managed = XInternAtom(d, "_NET_SUPPORTING_WM_CHECK", 1) is var check && check != IntPtr.Zero && HasProperty(d, root, check);
            return new ScreenInfo(monitor, work, dpi, managed);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        finally { s_asked = d; }
    }

    private static unsafe XRRMonitorInfo? PrimaryMonitor(IntPtr d, IntPtr root)
    {
        try
        {
            var list = XRRGetMonitors(d, root, 1, out int n);
            if (list == IntPtr.Zero) return null;
            try
            {
                if (n <= 0) return null;
                var all = new ReadOnlySpan<XRRMonitorInfo>((void*)list, n);
                foreach (var m in all) if (m.Primary != 0) return m;
                return all[0];
            }
            finally { XRRFreeMonitors(list); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The desktop's _NET_WORKAREA (of its first desktop); null without a window manager that sets it.</summary>
    private static unsafe ScreenRect? DesktopWorkArea(IntPtr d, IntPtr root)
    {
        var atom = XInternAtom(d, "_NET_WORKAREA", 1);
        if (atom == IntPtr.Zero) return null;
        if (XGetWindowProperty(d, root, atom, 0, 4, 0, IntPtr.Zero, out _, out int format, out var items, out _, out var prop) != 0 || prop == IntPtr.Zero) return null;
        try
        {
            if (format != 32 || (long)items < 4) return null;
            var v = (nint*)prop; // 32-bit items come as C longs
            return new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally { XFree(prop); }
    }

    private static bool HasProperty(IntPtr d, IntPtr window, IntPtr atom)
    {
        if (XGetWindowProperty(d, window, atom, 0, 1, 0, IntPtr.Zero, out _, out _, out var items, out _, out var prop) != 0) return false;
        if (prop != IntPtr.Zero) XFree(prop);
        return (long)items > 0;
    }

    /// <summary>Xft.dpi from the X resources, which desktops set to their scaling (192 for 200 %).</summary>
    private static float? XftDpi(IntPtr d)
    {
        var text = Marshal.PtrToStringUTF8(XResourceManagerString(d));
        if (text == null) return null;
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("Xft.dpi:", StringComparison.Ordinal)) continue;
            if (float.TryParse(t["Xft.dpi:".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0) return dpi;
        }
        return null;
    }

    internal static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int r = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return r - x >= 100 && bottom - y >= 100 ? new ScreenRect(x, y, r - x, bottom - y) : null;
    }
}
