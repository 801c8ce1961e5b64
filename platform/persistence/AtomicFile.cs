namespace Larkmoor.Platform;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it, flushed to disk, which
/// is then renamed over the old one. A crash leaves the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file; false (with a log line naming <paramref name="what"/>) when the disk refuses.</summary>
    public static bool Write(string path, byte[] bytes, string what)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"{what} could not be saved ({e.Message})");
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
