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
    private readonly Dictionary<string, object> _v = new();
    public bool HasKey(string key) => _v.ContainsKey(key);
    public string GetString(string key, string d = "") => _v.TryGetValue(key, out var o) && o is string s ? s : d;
    public int GetInt(string key, int d = 0) => _v.TryGetValue(key, out var o) && o is int i ? i : d;
    public float GetFloat(string key, float d = 0f) => _v.TryGetValue(key, out var o) && o is float f ? f : d;
    public void SetString(string key, string value) => _v[key] = value;
    public void SetInt(string key, int value) => _v[key] = value;
    public void SetFloat(string key, float value) => _v[key] = value;
    public void DeleteKey(string key) => _v.Remove(key);
    public void DeleteAll() => _v.Clear();
    public void Save() { }
    public IReadOnlyCollection<string> Keys => _v.Keys;
    public object GetValue(string key) => key != null && _v.TryGetValue(key, out var o) ? o : null;
}

/// <summary>The running engine's preference store.</summary>
public static class Prefs
{
    private static IPreferenceStore S => Engine.Current.Preferences ??= new MemoryPreferenceStore();
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string d = "") => S.GetString(key, d);
    public static int GetInt(string key, int d = 0) => S.GetInt(key, d);
    public static float GetFloat(string key, float d = 0f) => S.GetFloat(key, d);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
