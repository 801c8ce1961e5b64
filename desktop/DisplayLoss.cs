using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// When the connection to the X server breaks (the server quits or crashes, a remote session
/// drops), Xlib calls its I/O error handler and then ends the process at once. The handler set
/// here saves the game first: the app counts as paused (which commits the progress) and the
/// preference store is closed; then Xlib ends the process.
/// </summary>
internal static class DisplayLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] private static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);

    // Kept here so the collector never frees the delegate Xlib holds.
    private static IoErrorHandler _handler;
    private static Action _save;

    /// <summary>Runs <paramref name="save"/> (once) if the display connection is lost.</summary>
    public static void SaveOnLoss(Action save)
    {
        if (!OperatingSystem.IsLinux()) return;
        _save = save;
        _handler = OnLost;
        try { XSetIOErrorHandler(_handler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static int OnLost(IntPtr display)
    {
        var save = Interlocked.Exchange(ref _save, null);
        if (save == null) return 0;
        try
        {
            Console.Error.WriteLine("larkmoor: the connection to the display was lost; saving and quitting");
            save();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"larkmoor: saving after the display was lost failed: {e.Message}");
        }
        Console.Out.Flush();
        Console.Error.Flush();
        return 0; // Xlib ends the process when the handler returns
    }
}
