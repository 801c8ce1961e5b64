/*
 * Moves the last log aside, starts an empty one and stamps each line with the local time; an I/O
 * failure costs log lines but does not reach the caller.
 */
namespace Larkmoor.Desktop;

/// <summary>The game's log lines of this run in "larkmoor.log" of the data folder (the previous run's in "larkmoor.old.log").</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "larkmoor.log", OldFileName = "larkmoor.old.log";
    private readonly StreamWriter _w;
    private LogFile(StreamWriter w) { _w = w; }

    /// <summary>
    /// Returns null when the file cannot be opened, so callers must check before writing.
    /// </summary>
    public static LogFile Open(string dir)
    {
        try
        {
            var path = Path.Combine(dir, FileName);
            // Must come before the writer opens, which truncates the file.
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, OldFileName), overwrite: true);
            return new LogFile(new StreamWriter(path, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file in {dir}: {e.Message}");
            return null;
        }
    }

    public void Write(string line)
    {
        try { _w.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose() => _w.Dispose();
}
