using System.Collections;
using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object. Lifecycle hooks, in order:
/// Awake (when created), OnEnable, Start (before its first frame), Update (each frame),
/// LateUpdate (after all per-frame steps), OnDisable, OnDestroy; plus trigger enter/leave and
/// the app's pause/resume. Routines run on their component and end with it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled, _destroyed;
    internal int _order;

    public GameObject GameObject { get; private set; }
    public Transform Transform { get; private set; }
    public Engine Engine => GameObject?.Engine;
    public string Name => GameObject?.Name;
    public string Tag => GameObject?.Tag;

    internal void Attach(GameObject go)
    {
        GameObject = go; Transform = go.Transform;
        (_hasUpdate, _hasLateUpdate) = HookTable.Of(GetType());
    }

    // Whether the class overrides the per-frame hooks; the frame loop skips the others.
    internal bool _hasUpdate, _hasLateUpdate;

    internal bool IsDestroyedComponent => _destroyed;

    // What Listen asked for: attached while the component is enabled, never copied into a clone
    // (a clone asks again in its own Awake).
    [NonSerialized] private List<(IEngineEvent e, Delegate handler)> _listens;

    /// <summary>
    /// Listens to <paramref name="e"/> with <paramref name="handler"/> while this component is
    /// enabled: added just before each <c>OnEnable</c>, removed just after each <c>OnDisable</c>. Call it in <c>Awake</c>.
    /// </summary>
    protected void Listen<T>(EngineEvent<T> e, T handler) where T : Delegate => (_listens ??= new()).Add((e, handler));

    internal void AttachListens()
    {
        if (_listens == null) return;
        foreach (var (e, handler) in _listens) e.Add(Engine, handler);
    }

    internal void DetachListens()
    {
        if (_listens == null) return;
        foreach (var (e, handler) in _listens) e.Remove(Engine, handler);
    }

    /// <summary>False once this component or its object has been destroyed.</summary>
    /// <summary>True once the component has run its first-frame step.</summary>
    public bool HasStarted => _started;
    public bool IsAlive() => !_destroyed && GameObject != null && !GameObject.IsDestroyed;

    /// <summary>Enabled flag of the component itself; hooks run only while enabled and active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && GameObject != null && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- conveniences ----
    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => GameObject.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    /// <summary>
    /// Starts a routine that nobody will stop or wait for by handle (it still stops with its
    /// object, and <see cref="StopAllRoutines"/> stops it). Runs exactly like
    /// <see cref="StartRoutine"/>, but its bookkeeping is reused, so frequent short routines
    /// (cooldowns) allocate nothing.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Engine.Routines.Run(this, routine);
    public void StopRoutine(Routine handle) => Engine.Routines.Stop(handle);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public static void Destroy(GameObject go) => go?.Engine.Destroy(go);
    public static void Destroy(Component c) => c?.Engine?.Destroy(c);

    /// <summary>Copy of a template (or of any object), at a pose, without a parent.</summary>
    public static T Spawn<T>(T original, Vector3 position, Quaternion rotation) where T : class => Engine.Current.Spawn(original, position, rotation, null);
    /// <summary>Copy of a template at its own stored pose, without a parent.</summary>
    public static T Spawn<T>(T original) where T : class => Engine.Current.Spawn(original);
    /// <summary>Copy of a template under a parent, keeping the template's local pose.</summary>
    public static T Spawn<T>(T original, Transform parent) where T : class => Engine.Current.Spawn(original, parent);
    public static T Spawn<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : class => Engine.Current.Spawn(original, position, rotation, parent);

    public static void KeepAcrossLoads(GameObject go) => go.Engine.KeepAcrossLoads(go);

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class AliveExtensions
{
    /// <summary>Null-safe liveness test: null and destroyed objects count as absent.</summary>
    public static bool Alive(this Component c) => c != null && c.IsAlive();
    public static bool Alive(this GameObject g) => g != null && !g.IsDestroyed;
    public static bool Alive(this Transform t) => t != null && !t.GameObject.IsDestroyed;
    /// <summary>Liveness of anything that may be a component (for interface references).</summary>
    public static bool AliveRef(this object o) => o switch
    {
        null => false,
        Component c => c.IsAlive(),
        GameObject g => !g.IsDestroyed,
        Transform t => !t.GameObject.IsDestroyed,
        _ => true,
    };
}
