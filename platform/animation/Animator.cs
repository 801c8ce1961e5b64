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
    internal bool HasTrigger(int id) => _triggers.Contains(id);

    // ------------------------------------------------------------------ state machine

    private const float TimeSlack = 1e-5f;
    private AnimatorState _state;
    private AnimatorController _playing;
    private int _stateVersion;
    private long _enteredFrame = -1;

    /// <summary>Raised by the named clip events of the controller.</summary>
    public event Action<string> AnimationEvent;

    /// <summary>Id of the current state's name (<see cref="StringToHash"/>).</summary>
    public int CurrentStateHash => _state?.Hash ?? 0;
    /// <summary>Clip length of the current state in seconds.</summary>
    public float StateLength => _state?.Length ?? 0f;
    /// <summary>Progress through the current clip: 0..1 within the current loop, held at 1 at the end of a one-shot.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state == null || _state.Length <= 0) return _state == null ? 0f : 1f;
            if (!_state.Loop) return Math.Clamp(StateTime / _state.Length, 0f, 1f);
            float n = StateTime / _state.Length;
            return n - MathF.Floor(n);
        }
    }
    /// <summary>Whole loops played in the current state.</summary>
    public int LoopCount => _state == null || _state.Length <= 0 ? 0 : (int)MathF.Floor(StateTime / _state.Length + TimeSlack);
    public bool IsInState(string name) => _state != null && _state.Name == name;
    public bool IsInState(int hash) => _state != null && _state.Hash == hash;

    /// <summary>Switches to a state at once (time 0), without a transition.</summary>
    public void Play(string state)
    {
        var c = Controller;
        var s = c?.Find(state);
        if (s == null) return;
        _playing = c;
        Enter(s);
    }

    protected internal override void Start()
    {
        var c = Controller;
        if (c == null || _state != null) return;
        var d = c.Find(c.DefaultState);
        if (d == null) return;
        _playing = c;
        Enter(d);
    }

    protected internal override void Update()
    {
        var c = Controller;
        if (c == null) return;
        if (_playing != c || _state == null)
        {
            // A new controller: start in its default state.
            _playing = c;
            var d = c.Find(c.DefaultState);
            if (d == null) return;
            Enter(d);
        }
        else if (_enteredFrame != Time.FrameCount)
        {
            // A state entered earlier this frame (in Start or by Play) starts at 0.
            Advance(Time.DeltaTime * Speed);
        }
        CheckTransitions();
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        CurrentState = s.Name;
        StateTime = 0f;
        _enteredFrame = Time.FrameCount;
        int v = ++_stateVersion;
        // Events at the very start of the clip.
        var ev = s.Events;
        for (int i = 0; i < ev.Count && ev[i].Time <= TimeSlack; i++)
        {
            Raise(ev[i]);
            if (v != _stateVersion) return;
        }
    }

    private void Advance(float dt)
    {
        var s = _state;
        if (dt <= 0f) return;
        float len = s.Length;
        float from = StateTime;
        float to = from + dt;
        StateTime = to;
        int v = _stateVersion;
        if (len <= 0f)
        {
            if (!s.Loop) FinishOneShot(s);
            return;
        }
        if (!s.Loop)
        {
            RaiseBetween(s, from, MathF.Min(to, len), v, includeEnd: true);
            if (v != _stateVersion) return;
            if (from + TimeSlack < len && to + TimeSlack >= len) FinishOneShot(s);
            return;
        }
        // Looping clip: raise the events passed in each loop crossed (times within the loop).
        int loop = (int)MathF.Floor(from / len + TimeSlack);
        float loopStart = loop * len;
        while (v == _stateVersion)
        {
            float a = from - loopStart, b = to - loopStart;
            RaiseBetween(s, a, MathF.Min(b, len), v, includeEnd: false);
            if (b + TimeSlack < len) break;
            loopStart += len;
            // Events at time 0 belong to the start of the next loop.
            from = loopStart;
            if (v != _stateVersion) break;
            RaiseAtStart(s, v);
        }
    }

    private void RaiseAtStart(AnimatorState s, int v)
    {
        var ev = s.Events;
        for (int i = 0; i < ev.Count && ev[i].Time <= TimeSlack; i++)
        {
            Raise(ev[i]);
            if (v != _stateVersion) return;
        }
    }

    /// <summary>Raises events with from &lt; time &lt;= to (events at 0 are raised on entering a loop).</summary>
    private void RaiseBetween(AnimatorState s, float from, float to, int v, bool includeEnd)
    {
        var ev = s.Events;
        for (int i = 0; i < ev.Count; i++)
        {
            float t = ev[i].Time;
            if (t <= TimeSlack) continue;
            if (t <= from + TimeSlack) continue;
            if (t > to + TimeSlack) break;
            if (!includeEnd && t + TimeSlack >= s.Length) continue; // the end of a loop is the start of the next
            Raise(ev[i]);
            if (v != _stateVersion) return;
        }
    }

    private void FinishOneShot(AnimatorState s)
    {
        if (s.Next == null) return;
        var n = _playing.Find(s.Next);
        if (n != null) Enter(n);
    }

    private void Raise(in ClipEvent e)
    {
        if (e.Action != null) e.Action();
        else if (e.AnimatorAction != null) e.AnimatorAction(this);
        else if (e.Name != null) AnimationEvent?.Invoke(e.Name);
    }

    private void CheckTransitions()
    {
        var c = _playing;
        if (_state == null) return;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.ToSelf && t.To == _state.Name) continue;
            if (t.Conditions.Length > 0 && Holds(t)) { Take(t); return; }
        }
        var own = _state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            bool ok = t.Conditions.Length == 0
                ? _state.Length <= 0 || StateTime + TimeSlack >= _state.Length
                : Holds(t);
            if (ok) { Take(t); return; }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
        {
            var k = cs[i];
            bool ok = k.Kind switch
            {
                ConditionKind.Bool => GetBool(k.Id) == (k.IntValue != 0),
                ConditionKind.Trigger => HasTrigger(k.Id),
                ConditionKind.Greater => GetFloat(k.Id) > k.FloatValue,
                ConditionKind.Less => GetFloat(k.Id) < k.FloatValue,
                ConditionKind.IntEquals => GetInteger(k.Id) == k.IntValue,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
            if (cs[i].Kind == ConditionKind.Trigger) ConsumeTrigger(cs[i].Id);
        var to = _playing.Find(t.To);
        if (to != null) Enter(to);
    }
}
