using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// When the connection to the X server breaks (the server quits or crashes, a remote session
/// drops), Xlib calls its I/O error handler and then ends the process at once. The handler set
/// here saves the game first: the app counts as paused (which commits the progress) and the
/// preference store is closed; then Xlib ends the process.
/// A window destroyed from outside (xdotool windowclose, a misbehaving window manager) shows as
/// X errors about a window or drawable that no longer exists, which Xlib's own handler answers by
/// ending the process at once: the handler set here saves the game there and then and ends the
/// process as a close would (exit 0). It does not return to the frame: GL drawing into a window
/// that is gone crashes the process in the driver (seen in about half the tries under Mesa).
/// </summary>
internal static unsafe class DisplayLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] private static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char
    // error_code, request_code, minor_code.
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public IntPtr ResourceId;
        public UIntPtr Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    private const byte BadWindow = 3, BadDrawable = 9, GLXBadDrawable = 2;
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    private static int _glxBadDrawable = -1;
    private static volatile bool _windowGone;
    private static int _otherErrors;

    /// <summary>True once an X error said that the window (or what is drawn into it) no longer exists.</summary>
    public static bool WindowGone => _windowGone;

    // Kept here so the collector never frees the delegate Xlib holds.
    private static IoErrorHandler _handler;
    private static Action<string> _save;

    /// <summary>Runs <paramref name="save"/> (once, with the line to log) if the display connection or the window is lost.</summary>
    public static void SaveOnLoss(Action<string> save)
    {
        if (!OperatingSystem.IsLinux()) return;
        _save = save;
        _handler = OnLost;
        try { XSetIOErrorHandler(_handler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>From now on X errors are noted instead of ending the process (after the window opened: the window layer keeps this handler).</summary>
    public static void NoteWindowErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // GLX reports a drawable that is gone with an error of its own, numbered from the
            // extension's first error (the same on every connection to the server).
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero)
            {
                if (XQueryExtension(d, "GLX", out _, out _, out int firstError) != 0) _glxBadDrawable = firstError + GLXBadDrawable;
                XCloseDisplay(d);
            }
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnXError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, XErrorEvent* e)
    {
        try
        {
            if (e->ErrorCode is BadWindow or BadDrawable || e->ErrorCode == _glxBadDrawable)
            {
                _windowGone = true;
                if (Save("The window was destroyed from outside: the game saves and quits")) Environment.Exit(0);
            }
            else if (Interlocked.Increment(ref _otherErrors) <= 5)
                Console.Error.WriteLine($"larkmoor: X error {e->ErrorCode} (request {e->RequestCode}.{e->MinorCode})");
        }
        catch (Exception) { } // nothing may cross into Xlib
        return 0;
    }

    private static int OnLost(IntPtr display)
    {
        Console.Error.WriteLine("larkmoor: the connection to the display was lost; saving and quitting");
        Save("The display was lost: the game saves and quits");
        return 0; // Xlib ends the process when the handler returns
    }

    /// <summary>Saves once; false when it was done already (or there is nothing to save).</summary>
    private static bool Save(string line)
    {
        var save = Interlocked.Exchange(ref _save, null);
        if (save == null) return false;
        try { save(line); }
        catch (Exception e) { Console.Error.WriteLine($"larkmoor: saving failed: {e.Message}"); }
        Console.Out.Flush();
        Console.Error.Flush();
        return true;
    }
}
