using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Hands the GL commands issued so far to the driver (glFlush) without waiting for them: the card,
/// or software GL's drawing threads, start on the frame while this thread goes on with other work.
/// Where the GL library cannot be found this does nothing (the frame is still drawn at the swap).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Submit()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
