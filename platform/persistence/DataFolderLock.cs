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

    public enum Outcome { Acquired, InUse, NotWritable }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. InUse: another process holds it.
    /// NotWritable: no lock file can be made (a read-only folder, where nothing is written anyway).
    /// </summary>
    public static Outcome TryAcquire(string dataFolder, out DataFolderLock held)
    {
        held = null;
        var path = Path.Combine(dataFolder, FileName);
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
        catch (UnauthorizedAccessException) { return Outcome.NotWritable; }
        catch (IOException) when (File.Exists(path) && !CanWriteIn(dataFolder)) { return Outcome.NotWritable; }
        catch (IOException) { return Outcome.InUse; }
    }

    private static bool CanWriteIn(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => _file.Dispose();
}
