using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Holds the C allocator to two arenas. Software GL draws from several threads of its own, and
/// glibc gives each thread that meets a busy arena an arena of its own (up to eight per core):
/// memory freed in one stays with it, so a window playing for minutes kept growing by a few
/// megabytes in those arenas. Two arenas keep it flat. A MALLOC_ARENA_MAX set by the player wins.
/// </summary>
internal static class MallocArenas
{
    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    public static void Limit(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { Mallopt(M_ARENA_MAX, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // another C library: its own policy
    }
}
