namespace Larkmoor.Platform;

/// <summary>
/// States, transitions and clip events of an animation controller, built with chained calls:
/// <code>
/// new AnimatorController("Player")
///     .State("Idle", 1f, loop: true)
///     .State("Walk", 0.6f, loop: true)
///     .State("Pop", 0.4f, loop: false, next: "Idle")
///     .Transition("Idle", "Walk", c => c.Bool("Moving", true))
///     .AnyState("Pop", c => c.Trigger("CreateSelf"))
///     .Event("Chop", 0.1f, "swing");
/// </code>
/// The first state added is the default unless <see cref="Default"/> names another. Transitions
/// out of a state are checked in the order they were added, after the any-state transitions.
/// A transition without conditions is taken when its state's clip has played through once.
/// A controller may be shared by many animators (spawned copies share it): events that must reach
/// the animator's own object take the animator as argument or are named events
/// (<see cref="Animator.AnimationEvent"/>).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _byName = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorController() { }
    public AnimatorController(string name) { Name = name ?? ""; }

    public string Name { get; set; } = "";
    /// <summary>The state an animator starts in.</summary>
    public string DefaultState { get; private set; }

    /// <summary>Adds (or redefines) a state with a clip of <paramref name="length"/> seconds.
    /// A clip that does not loop stays on its last pose, or goes on to <paramref name="next"/>.</summary>
    public AnimatorController State(string name, float length, bool loop = true, string next = null)
    {
        if (string.IsNullOrEmpty(name)) return this;
        if (!_byName.TryGetValue(name, out var s))
        {
            s = new AnimatorState(name);
            _byName[name] = s;
            States.Add(s);
        }
        s.Length = MathF.Max(0f, length);
        s.Loop = loop;
        s.Next = next;
        DefaultState ??= name;
        return this;
    }

    public AnimatorController Default(string state) { if (_byName.ContainsKey(state ?? "")) DefaultState = state; return this; }

    /// <summary>A transition from one state to another when all the conditions hold.</summary>
    public AnimatorController Transition(string from, string to, Action<AnimatorConditions> when = null)
    {
        var s = Find(from);
        if (s == null || Find(to) == null) return this;
        s.Transitions.Add(Make(to, when, toSelf: true));
        return this;
    }

    /// <summary>A transition taken from whatever state plays (not into itself unless <paramref name="toSelf"/>).</summary>
    public AnimatorController AnyState(string to, Action<AnimatorConditions> when, bool toSelf = false)
    {
        if (Find(to) == null) return this;
        AnyStateTransitions.Add(Make(to, when, toSelf));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> each time the clip of <paramref name="state"/> passes <paramref name="time"/> seconds.</summary>
    public AnimatorController Event(string state, float time, Action action) => AddEvent(state, new ClipEvent(time, action, null, null));
    /// <summary>As <see cref="Event(string,float,Action)"/>, with the animator that plays the clip.</summary>
    public AnimatorController Event(string state, float time, Action<Animator> action) => AddEvent(state, new ClipEvent(time, null, action, null));
    /// <summary>A named event, raised as <see cref="Animator.AnimationEvent"/> on the animator that plays the clip.</summary>
    public AnimatorController Event(string state, float time, string name) => AddEvent(state, new ClipEvent(time, null, null, name));

    public bool HasState(string name) => name != null && _byName.ContainsKey(name);
    public IReadOnlyList<string> StateNames { get { var l = new List<string>(); foreach (var s in States) l.Add(s.Name); return l; } }
    /// <summary>Clip length of a state (0 if there is none).</summary>
    public float LengthOf(string state) => Find(state)?.Length ?? 0f;

    internal AnimatorState Find(string name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    private AnimatorController AddEvent(string state, ClipEvent e)
    {
        var s = Find(state);
        if (s == null) return this;
        int i = s.Events.Count;
        while (i > 0 && s.Events[i - 1].Time > e.Time) i--;
        s.Events.Insert(i, e);
        return this;
    }

    private static AnimatorTransition Make(string to, Action<AnimatorConditions> when, bool toSelf)
    {
        var c = new AnimatorConditions();
        when?.Invoke(c);
        return new AnimatorTransition(to, c.Items.ToArray(), toSelf);
    }
}

/// <summary>The conditions of one transition; all must hold.</summary>
public sealed class AnimatorConditions
{
    internal readonly List<AnimatorCondition> Items = new();
    public AnimatorConditions Bool(string name, bool value) { Items.Add(new(ConditionKind.Bool, Animator.StringToHash(name), value ? 1 : 0, 0)); return this; }
    /// <summary>The trigger is set; it is consumed when the transition is taken.</summary>
    public AnimatorConditions Trigger(string name) { Items.Add(new(ConditionKind.Trigger, Animator.StringToHash(name), 0, 0)); return this; }
    public AnimatorConditions Greater(string name, float value) { Items.Add(new(ConditionKind.Greater, Animator.StringToHash(name), 0, value)); return this; }
    public AnimatorConditions Less(string name, float value) { Items.Add(new(ConditionKind.Less, Animator.StringToHash(name), 0, value)); return this; }
    public AnimatorConditions Int(string name, int value) { Items.Add(new(ConditionKind.IntEquals, Animator.StringToHash(name), value, 0)); return this; }
}

internal enum ConditionKind { Bool, Trigger, Greater, Less, IntEquals }

internal readonly record struct AnimatorCondition(ConditionKind Kind, int Id, int IntValue, float FloatValue);

internal sealed class AnimatorTransition
{
    public readonly string To;
    public readonly AnimatorCondition[] Conditions;
    public readonly bool ToSelf;
    public AnimatorTransition(string to, AnimatorCondition[] conditions, bool toSelf) { To = to; Conditions = conditions; ToSelf = toSelf; }
}

internal readonly record struct ClipEvent(float Time, Action Action, Action<Animator> AnimatorAction, string Name);

internal sealed class AnimatorState
{
    public readonly string Name;
    public readonly int Hash;
    public float Length;
    public bool Loop;
    public string Next;
    public readonly List<AnimatorTransition> Transitions = new();
    public readonly List<ClipEvent> Events = new();
    public AnimatorState(string name) { Name = name; Hash = Animator.StringToHash(name); }
}
