using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Hands the GL commands issued so far to the driver (glFlush) without waiting for them: the card,
/// or software GL's drawing threads, start on the frame while this thread goes on with other work.
/// Where the GL library cannot be found this does nothing (the frame is still drawn at the swap).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)Find("glFlush");

    public static void Submit()
    {
        if (Flush != null) Flush();
    }

    /// <summary>A function of the GL library by name (0 where there is none).</summary>
    internal static nint Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                return f;
        return 0;
    }
}
