using System.Text.Json;

namespace Larkmoor.Platform;

/// <summary>A small record kept as a JSON file in the data folder, written atomically; an unreadable file reads as nothing.</summary>
public sealed class SmallJsonFile<T> where T : class
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly string _path;
    private readonly string _what;

    public SmallJsonFile(string folder, string fileName, string what)
    {
        _path = folder == null ? null : Path.Combine(folder, fileName);
        _what = what;
    }

    public T Load()
    {
        if (_path == null || !File.Exists(_path)) return null;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(_path), Json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Write($"{_what} could not be read ({e.Message}); starting without it");
            return null;
        }
    }

    public bool Save(T record)
    {
        if (_path == null) return false;
        if (record == null) { try { File.Delete(_path); return true; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; } }
        return AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(record, Json), _what);
    }
}
