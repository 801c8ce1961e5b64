using System.Text.Json;

namespace Larkmoor;

/// <summary>
/// Keeps <see cref="GameSettings"/> as "settings.json" in the data folder. Writes go to a temporary
/// file first, flushed to disk, then replace the old file in one rename, so a crash leaves either
/// the old or the new settings, never half a file. A file that cannot be read is moved aside (with
/// a log line) and the defaults are used; it is never silently overwritten. Without a folder the
/// settings live in memory only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private readonly string _path;

    public SettingsStore(string folder) { _path = folder == null ? null : Path.Combine(folder, FileName); }

    public string FilePath => _path;

    /// <summary>What the player should hear once about the last <see cref="Load"/> (the file could not be read); null when nothing.</summary>
    public string Notice { get; private set; }

    public GameSettings Load()
    {
        if (_path == null || !File.Exists(_path)) return new GameSettings();
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings could not be read ({e.Message}); the defaults are used");
            Notice = "Settings could not be read; defaults are used";
            return new GameSettings();
        }
        try
        {
            var s = SettingsReader.Read(text);
            if (s != null) return s.Normalize();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException) { }
        MoveAside();
        return new GameSettings();
    }

    /// <summary>Writes the settings; false (with a log line) when the disk refuses.</summary>
    public bool Save(GameSettings settings)
    {
        if (_path == null || settings == null) return false;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(settings.Clone().Normalize(), SettingsJson.Default.GameSettings);
        return AtomicFile.Write(_path, bytes, "Settings");
    }

    private void MoveAside()
    {
        var stamp = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Move(_path, aside);
            Log.Write($"Settings file {_path} could not be read; moved aside to {aside}; the defaults are used");
            Notice = $"Settings could not be read; defaults are used, the old file is kept as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings file {_path} could not be read nor moved aside ({e.Message}); the defaults are used");
            Notice = "Settings could not be read; defaults are used";
        }
    }
}
