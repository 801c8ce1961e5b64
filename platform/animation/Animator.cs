namespace Larkmoor.Platform;

/// <summary>
/// Animation controller: named parameters (bool, trigger, float, int) addressed by name or by
/// the id <see cref="StringToHash"/> computes from it, and a state machine of clips described by
/// an <see cref="AnimatorController"/>. Clip events call into components at clip times. The
/// renderer reads <see cref="CurrentState"/>, <see cref="StateTime"/> and the parameters to pose
/// the procedural models. (State machine filled in by the animation layer.)
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly HashSet<int> _triggers = new();

    public AnimatorController Controller { get; set; }
    /// <summary>Name of the state playing now (the controller's default state at start).</summary>
    public string CurrentState { get; internal set; } = "";
    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; internal set; }
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A stable id of a parameter or state name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetBool(string name, bool v) => SetBool(StringToHash(name), v);
    public void SetBool(int id, bool v) => _bools[id] = v;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;
    public void SetFloat(string name, float v) => SetFloat(StringToHash(name), v);
    public void SetFloat(int id, float v) => _floats[id] = v;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => SetInteger(StringToHash(name), v);
    public void SetInteger(int id, int v) => _ints[id] = v;
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _ints.TryGetValue(id, out var v) ? v : 0;
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { _triggers.Add(id); TriggerCounts[id] = TriggerCounts.GetValueOrDefault(id) + 1; }
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));
    internal bool ConsumeTrigger(int id) => _triggers.Remove(id);
    /// <summary>How often each trigger was set since creation (for tests and presentation).</summary>
    public Dictionary<int, int> TriggerCounts { get; } = new();
    public int TriggerCount(string name) => TriggerCounts.GetValueOrDefault(StringToHash(name));
}

/// <summary>States, transitions and clip events of an animation controller (filled in by the animation layer).</summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
}
