using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Tells whether a window can be opened. raylib's window layer crashes the whole process when it
/// finds no display, so the program asks the X server itself before opening one.
/// </summary>
internal static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Whether drawing will likely run on a graphics card: the X server offers direct rendering
    /// (DRI2/DRI3) and a render device exists. Without it GL runs in software (Xvfb, no driver),
    /// where multisampling costs several times the frame.
    /// </summary>
    public static bool LikelyHardwareGl()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any()) return false;
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            bool dri = XQueryExtension(d, "DRI3", out _, out _, out _) != 0 || XQueryExtension(d, "DRI2", out _, out _, out _) != 0;
            XCloseDisplay(d);
            return dri;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The check's connection, kept open until the window has opened. An X server with no client
    // left resets itself and refuses connections while it does: closed, the checks' short
    // connections could leave the server resetting just as the window layer connects (on a
    // bare Xvfb, with no window manager).
    private static IntPtr _held;

    /// <summary>Lets go of the connection <see cref="CanOpenWindow"/> kept (once the window holds its own).</summary>
    public static void ReleaseDisplay()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display: the DISPLAY environment variable is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
                return false;
            }
            // The connection stays open while the window is made (see _held).
            if (_held == IntPtr.Zero) _held = d; else XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    public const string HowToRun =
@"Larkmoor needs a display to open its window.
Run it on a desktop session, or under a virtual display:
  xvfb-run -a dotnet run --project desktop
(add -s ""-screen 0 1280x720x24"" for the default window size), or without a window:
  dotnet run --project desktop -- --headless --frames 600";
}
