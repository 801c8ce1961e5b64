namespace Larkmoor.Platform;

/// <summary>Where the game keeps the files of the user who plays it (preferences, analytics outbox).</summary>
public static class DataFolder
{
    /// <summary>The folder's name: lower case under Linux's data home, capitalised in Windows' and macOS's application-data folder (whose file names ignore case).</summary>
    public const string AppFolderName = "larkmoor", AppDataFolderName = "Larkmoor";

    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> (the "--data-dir"
    /// option) when given; otherwise on Linux $XDG_DATA_HOME/larkmoor (an absolute
    /// XDG_DATA_HOME only, as the XDG rules say), else ~/.local/share/larkmoor; elsewhere
    /// "Larkmoor" in the platform's application-data folder. Null (with a log line) when no
    /// folder can be made: the caller then keeps its data in memory.
    /// </summary>
    public static string Resolve(string overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(OperatingSystem.IsMacOS()
                    ? Environment.SpecialFolder.LocalApplicationData // ~/Library/Application Support
                    : Environment.SpecialFolder.ApplicationData));     // %APPDATA% on Windows

    internal static string Resolve(string overrideDir, Func<string, string> env, bool linux, string home, string appData)
    {
        string dir = Choose(overrideDir, env, linux, home, appData);
        if (string.IsNullOrEmpty(dir))
        {
            Log.Write("No data folder: no home folder is known; give one with --data-dir");
            return null;
        }
        try
        {
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception ex)
        {
            Log.Write($"Data folder {dir} cannot be created ({ex.Message})");
            return null;
        }
    }

    internal static string Choose(string overrideDir, Func<string, string> env, bool linux, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;
        if (linux)
        {
            string xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            if (string.IsNullOrEmpty(home)) home = env("HOME");
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", AppFolderName);
        }
        return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, AppDataFolderName);
    }
}
