using System.Text;

namespace Larkmoor.Platform;

/// <summary>
/// The game's log lines of this run in "larkmoor.log" of the data folder (the previous run's in
/// "larkmoor.old.log"). Each line goes to the file at once, unbuffered: a line that cannot be
/// written (a full disk) is dropped and counted, never kept in a buffer that would fail again
/// when the file is closed, so the log can never stop the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "larkmoor.log", OldFileName = "larkmoor.old.log";
    private readonly FileStream _file;
    private readonly object _gate = new();
    private bool _failing, _disposed;
    private long _lost;

    internal LogFile(FileStream file) { _file = file; }

    /// <summary>Lines that could not be written in this run.</summary>
    public long LostLines => Interlocked.Read(ref _lost);

    public static LogFile Open(string dir)
    {
        try
        {
            var path = Path.Combine(dir, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, OldFileName), overwrite: true);
            return OpenAt(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file in {dir}: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens a log at exactly this path (bufferSize 0: every write goes straight to the file).</summary>
    public static LogFile OpenAt(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0));

    public void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} {line}\n");
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                _file.Write(bytes, 0, bytes.Length);
                if (_failing)
                {
                    _failing = false;
                    var note = Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} ({_lost} log lines could not be written)\n");
                    _file.Write(note, 0, note.Length);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                if (!_failing) Console.Error.WriteLine($"The log file cannot be written ({e.Message}); lines are dropped until it can");
                _failing = true;
                Interlocked.Increment(ref _lost);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _file.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
