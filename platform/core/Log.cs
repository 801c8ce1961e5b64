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

    /// <summary>The most lines kept from before any log is open (the oldest go first past it).</summary>
    public const int EarlyLimit = 200;
    private static readonly Queue<string> Early = new();
    private static readonly object EarlyGate = new();

    public static void Write(string line)
    {
        var e = Engine.Current;
        if (e != null) { e.WriteLog(line); return; }
        var sinks = s_globalSinks;
        if (sinks.Length > 0) { foreach (var s in sinks) s(line); return; }
        // Nothing listens yet (the program is still finding its data folder and settings): the
        // line is kept until a host has opened its log and calls WriteEarlyLines.
        lock (EarlyGate)
        {
            if (Early.Count == EarlyLimit) Early.Dequeue();
            Early.Enqueue(line);
        }
    }

    /// <summary>Writes the lines kept from before the log was open to the current engine's log, once.</summary>
    public static void WriteEarlyLines()
    {
        var e = Engine.Current;
        if (e == null) return;
        while (true)
        {
            string line;
            lock (EarlyGate) { if (!Early.TryDequeue(out line)) return; }
            e.WriteLog(line);
        }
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
