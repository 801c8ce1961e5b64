namespace Larkmoor.Platform;

/// <summary>The game's log. Lines go to every sink of the running engine (console, file, test capture).</summary>
public static class Log
{
    // Sinks used when no engine is running, and added to every engine at creation. Replaced whole
    // under the lock, so a reader on any thread sees a complete array without taking it.
    private static readonly object s_lock = new();
    private static volatile Action<string>[] s_globalSinks = [];

    /// <summary>Adds a sink for lines written while no engine runs; every engine made from now on writes to it too.</summary>
    public static void AddGlobalSink(Action<string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_lock) s_globalSinks = [.. s_globalSinks, sink];
    }

    public static void RemoveGlobalSink(Action<string> sink)
    {
        lock (s_lock) s_globalSinks = s_globalSinks.Where(s => s != sink).ToArray();
    }

    internal static IReadOnlyList<Action<string>> GlobalSinks => s_globalSinks;

    public static void Write(string line)
    {
        var e = Engine.Current;
        if (e != null) e.WriteLog(line);
        else foreach (var s in s_globalSinks) s(line);
    }

    /// <summary>Game time as minutes:seconds ("03:07", "125:40"), the stamp a log file line carries besides the clock time.</summary>
    public static string GameTimeStamp(double seconds)
    {
        long whole = (long)Math.Floor(Math.Max(0, seconds));
        return $"{whole / 60:00}:{whole % 60:00}";
    }
}

/// <summary>
/// Keeps log lines in memory; tests assert on them. A program that runs for hours switches it
/// off (<see cref="Enabled"/>), since it keeps every line for the engine's lifetime.
/// </summary>
public sealed class LogCapture
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public bool Enabled { get; set; } = true;
    public void Add(string line) { if (Enabled) _lines.Add(line); }
    public void Clear() => _lines.Clear();
    public bool Contains(string line) => _lines.Contains(line);
    public int Count(string line) => _lines.Count(l => l == line);
}
