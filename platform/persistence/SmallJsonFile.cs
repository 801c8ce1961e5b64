using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Larkmoor.Platform;

/// <summary>A small record kept as a JSON file in the data folder, written atomically; an unreadable file reads as nothing.</summary>
public sealed class SmallJsonFile<T> where T : class
{
    private readonly JsonTypeInfo<T> _json;
    private readonly string _path;
    private readonly string _what;

    /// <param name="json">the record's serializer, from a context made at compile time</param>
    public SmallJsonFile(string folder, string fileName, string what, JsonTypeInfo<T> json)
    {
        _json = json;
        _path = folder == null ? null : Path.Combine(folder, fileName);
        _what = what;
    }

    public T Load()
    {
        if (_path == null || !File.Exists(_path)) return null;
        try { return JsonSerializer.Deserialize(File.ReadAllText(_path), _json); }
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
        return AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(record, _json), _what);
    }
}
