using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// What the program prints. The log file keeps every line; the console (stdout) keeps what a
/// player or a script reads: the data folder, the level's progress, problems, the figures of a
/// measured run. The detail (a line per area created, per trigger entered, what the sound and
/// window libraries say while they look for a device) goes to the file only, and also to the
/// console with --verbose.
/// </summary>
internal static unsafe class ConsoleLog
{
    /// <summary>Set by --verbose: the console shows the detail too.</summary>
    public static volatile bool Verbose;

    private static readonly string[] DetailStarts =
    {
        "Created [", "Player enter", "Player exit", "Item produced", "CHOP", "OnMinutePassed: ", "Cue ", "Bzzzz",
        "RESTORE ALL CHEESE", "Screen: ", NativePrefix,
    };
    private const string NativePrefix = "native: ";

    public static bool IsDetail(string line)
    {
        foreach (var s in DetailStarts)
            if (line.StartsWith(s, StringComparison.Ordinal)) return true;
        return line.Contains(": trigger enter ", StringComparison.Ordinal);
    }

    /// <summary>The console's sink of the game's log.</summary>
    public static void Write(string line)
    {
        if (Verbose || !IsDetail(line)) Console.WriteLine(line);
    }

    // Lines of the native libraries, which may come from any thread and before the game's log is
    // up: kept here until a file takes them.
    private static readonly object Gate = new();
    private static Action<string> _file;
    private static readonly Queue<string> Early = new();

    /// <summary>Where the native libraries' lines go from now on (the log file); the early ones first.</summary>
    public static void NativeLinesTo(Action<string> file)
    {
        lock (Gate)
        {
            _file = file;
            while (Early.TryDequeue(out var l)) file?.Invoke(l);
        }
    }

    private static void Native(string text)
    {
        string line = NativePrefix + text.TrimEnd();
        lock (Gate)
        {
            if (_file != null) _file(line);
            else if (Early.Count < 500) Early.Enqueue(line);
        }
        if (Verbose) Console.WriteLine(line);
    }

    /// <summary>
    /// Takes over what raylib (and GLFW through it) prints: warnings are detail, errors go to the
    /// error stream as well. ALSA's own messages (dozens of lines when a machine has no sound
    /// card) become detail too; the game says in one line that it runs silent.
    /// </summary>
    public static void TakeOverNativeOutput()
    {
        Raylib.SetTraceLogCallback(&OnRaylib);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string msg = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) Console.Error.WriteLine("larkmoor: " + msg);
            Native(msg);
        }
        catch (Exception) { } // nothing may cross into native code
    }

    // ALSA's handler is variadic; the arguments after the format are not read, which the calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try { Native($"ALSA {Marshal.PtrToStringUTF8((IntPtr)file)}:{line} ({Marshal.PtrToStringUTF8((IntPtr)function)}) {Marshal.PtrToStringUTF8((IntPtr)format)}"); }
        catch (Exception) { }
    }

    /// <summary>Sets ALSA's error handler before the sound device is looked for (the library stays loaded, so the handler holds when raylib opens it).</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
    }
}
