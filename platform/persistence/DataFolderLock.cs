namespace Larkmoor.Platform;

/// <summary>
/// One game per data folder: an exclusive lock on the file "larkmoor.lock" in it, held open for
/// the whole run. The lock belongs to the open file, so the operating system drops it when the
/// process ends in any way (a crash or a kill leaves no stale lock behind); the file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "larkmoor.lock";
    private readonly FileStream _file;
    private DataFolderLock(FileStream file) { _file = file; }

    public enum Outcome { Acquired, InUse, NotWritable, Blocked }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. InUse: another process holds it.
    /// NotWritable: no lock file can be written (a read-only folder, where nothing is written
    /// anyway); an existing lock file is then still locked for reading, so a second game on a
    /// read-only folder is refused as well. Blocked: something that is not a file stands in the
    /// lock file's place and cannot be moved aside (<paramref name="problem"/> says what).
    /// </summary>
    public static Outcome TryAcquire(string dataFolder, out DataFolderLock held) => TryAcquire(dataFolder, out held, out _);

    public static Outcome TryAcquire(string dataFolder, out DataFolderLock held, out string problem)
    {
        held = null;
        problem = null;
        var path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(path))
        {
            // A folder cannot be locked: without a file here every game would run unlocked.
            var aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
            try
            {
                Directory.Move(path, aside);
                Log.Write($"The lock file {path} was a folder; moved it to {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Directory.Exists(path))
                {
                    problem = $"{path} is a folder and cannot be moved aside ({e.Message}); remove it";
                    return Outcome.Blocked;
                }
                // Another game moved it first.
            }
        }
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                fs.Write(pid, 0, pid.Length);
                fs.Flush();
            }
            catch (IOException) { } // the lock is what counts, not the note of who holds it
            held = new DataFolderLock(fs);
            return Outcome.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No file could be made (a read-only file system, no permission): nobody holds a lock here.
            if (!File.Exists(path)) return Outcome.NotWritable;
            // The file exists: a read-only open takes the same exclusive lock and fails only while
            // another game holds it; a file that cannot be written nor read cannot be locked at all.
            try
            {
                held = new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None));
                return Outcome.NotWritable;
            }
            catch (UnauthorizedAccessException) { return Outcome.NotWritable; }
            catch (IOException) when (!File.Exists(path)) { return Outcome.NotWritable; }
            catch (IOException) { return Outcome.InUse; }
        }
    }

    public void Dispose() => _file.Dispose();
}
