namespace Larkmoor.Desktop;

/// <summary>
/// The files a run writes when it ends or while it plays (--record, --screenshot, --capture-frame):
/// checked before the run starts, so that a path that cannot be written is said at once rather
/// than after all the frames have been played.
/// </summary>
internal static class OutputFile
{
    /// <summary>Null when <paramref name="path"/> can be written (its folder is made if missing); else why not.</summary>
    public static string Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            // Opening for writing changes nothing in a file that is there; a file made only to try is removed.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
