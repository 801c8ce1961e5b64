namespace Larkmoor.Platform;

/// <summary>Persisted key-value store of strings, 32-bit integers and floats.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    void Save();
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>The stored value as it is (a string, int or float), without a type to ask for; null when absent.</summary>
    object GetValue(string key);
}

/// <summary>An in-memory store, for tests and runs without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Numbers are kept unboxed: the periodic save writes the play time every few seconds.
    private enum Kind : byte { String, Int, Float }
    private readonly record struct Entry(Kind Kind, string S, int I, float F);

    private readonly Dictionary<string, Entry> _v = new();
    public bool HasKey(string key) => _v.ContainsKey(key);
    public string GetString(string key, string d = "") => _v.TryGetValue(key, out var e) && e.Kind == Kind.String && e.S != null ? e.S : d;
    public int GetInt(string key, int d = 0) => _v.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : d;
    public float GetFloat(string key, float d = 0f) => _v.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : d;
    public void SetString(string key, string value) => _v[key] = new Entry(Kind.String, value, 0, 0);
    public void SetInt(string key, int value) => _v[key] = new Entry(Kind.Int, null, value, 0);
    public void SetFloat(string key, float value) => _v[key] = new Entry(Kind.Float, null, 0, value);
    public void DeleteKey(string key) => _v.Remove(key);
    public void DeleteAll() => _v.Clear();
    public void Save() { }
    public IReadOnlyCollection<string> Keys => _v.Keys;
    public object GetValue(string key)
    {
        if (key == null || !_v.TryGetValue(key, out var e)) return null;
        return e.Kind switch { Kind.String => e.S, Kind.Int => (object)e.I, _ => (object)e.F };
    }
}

/// <summary>The running engine's preference store.</summary>
public static class Prefs
{
    private static IPreferenceStore S => Engine.Current.Preferences ??= new MemoryPreferenceStore();
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string d = "") => S.GetString(key, d);
    public static int GetInt(string key, int d = 0) => S.GetInt(key, d);
    public static float GetFloat(string key, float d = 0f) => S.GetFloat(key, d);
    /// <summary>The stored value as it is (string, int or float); null when absent.</summary>
    public static object GetValue(string key) => S.GetValue(key);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
