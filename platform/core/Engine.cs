using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// One running game: its scene objects, the frame loop and the services game code calls.
/// One engine is current at a time on each thread (<see cref="Current"/>); hosts create it and step it.
///
/// Frame order: input; Start of components that have not started; Update; routines whose wait
/// is over; physics step with trigger enter/leave; tweens and their completions; LateUpdate;
/// end-of-frame waits; queued destroys; a pending scene load. Within a phase components run in
/// creation order.
/// </summary>
public sealed class Engine : IDisposable
{
    // Per thread, so engines driven on different threads (tests running side by side) stay apart.
    [ThreadStatic] private static Engine _current;
    public static Engine Current { get => _current; private set => _current = value; }

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private int _buildDepth;
    private int _order;
    private bool _componentsDirty;
    private readonly List<Action<string>> _logSinks = new();

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AudioSystem Audio { get; }
    public LogCapture LogCapture { get; } = new();
    public List<long> Vibrations { get; } = new();
    public IPreferenceStore Preferences { get; set; }
    public IAnalyticsSdk Analytics { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool IsPaused { get; private set; }
    internal bool InEndOfFramePhase { get; private set; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Component> AllComponents => _components;

    public Engine(int seed = 1)
    {
        Routines = new RoutineScheduler(this);
        Random = new RandomSource(seed);
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Audio = new AudioSystem(this);
        _logSinks.AddRange(Log.GlobalSinks);
        _logSinks.Add(LogCapture.Add);
        MakeCurrent();
    }

    public void MakeCurrent() => Current = this;

    // The values of the engine's slots (see EngineSlot), by slot index.
    private object[] _slots = Array.Empty<object>();
    internal object GetSlot(int index) => (uint)index < (uint)_slots.Length ? _slots[index] : null;
    internal void SetSlot(int index, object value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }
    public void AddLogSink(Action<string> sink) => _logSinks.Add(sink);
    internal void WriteLog(string line) { foreach (var s in _logSinks) s(line); }

    // ---------------------------------------------------------------- building

    /// <summary>While building, components are only collected; their lifecycle starts when the build ends.</summary>
    public IDisposable BeginBuild() { _buildDepth++; return new BuildScope(this); }
    private sealed class BuildScope : IDisposable
    {
        private Engine _e; public BuildScope(Engine e) { _e = e; }
        public void Dispose() { if (_e == null) return; var e = _e; _e = null; e.EndBuild(); }
    }

    /// <summary>Collects components without running their lifecycle (used while copying).</summary>
    internal IDisposable BeginDeferredCreation() { _deferDepth++; return new DeferScope(this); }
    private int _deferDepth;
    private sealed class DeferScope : IDisposable
    {
        private Engine _e; public DeferScope(Engine e) { _e = e; }
        public void Dispose() { if (_e == null) return; _e._deferDepth--; _e = null; }
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Awake everything created (in creation order), then enable the active ones.
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        RunCreation(batch);
    }

    private void RunCreation(IReadOnlyList<Component> batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c._destroyed || c._awoken || c.GameObject.IsTemplate) continue;
            c._awoken = true;
            Safe(c, Hook.Awake);
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c._awoken && !c._enabledCalled && c.IsActiveAndEnabled) CallEnable(c);
        }
    }

    internal void Register(GameObject go)
    {
        go.SceneGeneration = Scenes.Generation;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c._order = _order++;
        _components.Add(c);
        if (_deferDepth > 0) return;
        if (_buildDepth > 0 || c.GameObject.IsTemplate) { _pendingAwake.Add(c); return; }
        _single[0] = c;
        RunCreation(_single);
        _single[0] = null;
    }
    private readonly Component[] _single = new Component[1];

    // ---------------------------------------------------------------- activation

    internal void OnActiveChanged(GameObject go, bool nowActive) => Propagate(go, nowActive, true);

    private void Propagate(GameObject go, bool nowActive, bool isRoot = false)
    {
        // Below the changed object, only objects whose own flag is on follow the change.
        if (!isRoot && !go.ActiveSelf) return;
        // Hooks may add components or children: walk what was there when the change came.
        var comps = RentComponents();
        comps.AddRange(go._components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (nowActive)
            {
                if (!c._awoken && _buildDepth == 0 && !go.IsTemplate) { c._awoken = true; Safe(c, Hook.Awake); }
                if (c._awoken && c.Enabled && !c._enabledCalled && !c._destroyed) CallEnable(c);
            }
            else if (c._enabledCalled) CallDisable(c);
        }
        Return(comps);
        if (!nowActive) Routines.StopAllOf(go);
        var children = RentTransforms();
        children.AddRange(go.Transform.Children);
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, nowActive);
        Return(children);
    }

    // Scratch lists for walks whose hooks may change what is walked; nested walks take their own.
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<Transform>> _transformLists = new();
    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
    private List<Transform> RentTransforms() => _transformLists.Count > 0 ? _transformLists.Pop() : new List<Transform>();
    private void Return(List<Component> l) { l.Clear(); _componentLists.Push(l); }
    private void Return(List<Transform> l) { l.Clear(); _transformLists.Push(l); }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c._awoken || c._destroyed) return;
        if (c.IsActiveAndEnabled && !c._enabledCalled) CallEnable(c);
        else if (!c.IsActiveAndEnabled && c._enabledCalled) CallDisable(c);
    }

    private void CallEnable(Component c) { c._enabledCalled = true; c.AttachListens(); Safe(c, Hook.OnEnable); }
    private void CallDisable(Component c) { c._enabledCalled = false; Safe(c, Hook.OnDisable); c.DetachListens(); }

    private enum Hook : byte { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Hooks are called directly: a delegate made for each call would be garbage.
    private void Safe(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { WriteLog($"Exception in {c}: {e}"); if (RethrowExceptions) throw; }
    }

    private void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { WriteLog($"Exception in {c}: {e}"); if (RethrowExceptions) throw; }
    }

    // The per-frame steps call the hook directly: a delegate per component per frame would be garbage.
    private void SafeUpdate(Component c, bool late)
    {
        try { if (late) c.LateUpdate(); else c.Update(); }
        catch (Exception e) { WriteLog($"Exception in {c}: {e}"); if (RethrowExceptions) throw; }
    }

    /// <summary>Tests set this so that a fault in a hook fails the test instead of only being logged.</summary>
    public bool RethrowExceptions { get; set; }

    // ---------------------------------------------------------------- find, spawn, destroy

    public GameObject Find(string name)
    {
        foreach (var g in _objects)
            if (!g.IsDestroyed && g.Name == name && g.ActiveInHierarchy) return g;
        return null;
    }

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> (templates excluded), in creation order.
    /// A plain foreach over it allocates nothing; LINQ works on it as on any sequence.
    /// </summary>
    public ComponentQuery<T> FindAll<T>() where T : class => new(_components);

    public T FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    public T Spawn<T>(T original) where T : class
    {
        var src = ObjectOf(original);
        return Spawn(original, src.Transform.Position, src.Transform.Rotation, null);
    }

    public T Spawn<T>(T original, Transform parent) where T : class
    {
        var src = ObjectOf(original);
        var (copy, map) = Cloner.Clone(src);
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        return Finish(original, copy, map);
    }

    public T Spawn<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : class
    {
        var src = ObjectOf(original);
        var (copy, map) = Cloner.Clone(src);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.LocalScale = src.Transform.LocalScale;
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Finish(original, copy, map);
    }

    private T Finish<T>(T original, GameObject copy, Dictionary<object, object> map) where T : class
    {
        var batch = new List<Component>();
        CollectComponents(copy, batch);
        RunCreation(batch);
        return (T)map[original];
    }

    private static void CollectComponents(GameObject g, List<Component> into)
    {
        into.AddRange(g._components);
        foreach (var c in g.Transform.Children) CollectComponents(c.GameObject, into);
    }

    private static GameObject ObjectOf(object o) => o switch
    {
        GameObject g => g,
        Transform t => t.GameObject,
        Component c => c.GameObject,
        _ => throw new ArgumentException("Only scene objects, transforms and components can be copied."),
    };

    /// <summary>Destroys at the end of the frame: hooks run then, and from then on the object is absent.</summary>
    public void Destroy(GameObject go)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c == null || c._destroyed) return;
        _componentDestroyQueue.Add(c);
    }

    public void KeepAcrossLoads(GameObject go)
    {
        go.Transform.Root.GameObject.KeepAcrossLoads = true;
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var children = RentTransforms();
        children.AddRange(go.Transform.Children);
        for (int i = 0; i < children.Count; i++) DestroyNow(children[i].GameObject);
        Return(children);
        foreach (var c in go._components) DestroyComponentNow(c);
        Routines.StopAllOf(go);
        go.IsDestroyed = true;
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
        Tweens.KillTarget(go);
        _componentsDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled) CallDisable(c);
        if (c._awoken) Safe(c, Hook.OnDestroy);
        c._destroyed = true;
        Routines.StopAll(c);
        _componentsDirty = true;
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c._destroyed);
            _objects.RemoveAll(static g => g.IsDestroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Destroys every object that is not kept across loads, at once (scene unload).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var g in _objects.ToArray())
            if (!g.IsDestroyed && g.Transform.Parent == null && !g.KeepAcrossLoads) DestroyNow(g);
        FlushDestroys();
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (real time advances by <paramref name="realDt"/>, default dt).</summary>
    public void Step(float dt, float? realDt = null)
    {
        MakeCurrent();
        Tap?.BeforeStep(this, dt, realDt ?? dt);
        Clock.UnscaledDeltaTime = dt;
        Clock.DeltaTime = dt * Clock.TimeScale;
        Clock.GameTimeD += Clock.DeltaTime;
        Clock.RealTimeD += realDt ?? dt;
        Clock.FrameCount++;
        Vibrations.Clear();
        Input.BeginFrame();

        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c._started && c._awoken && c.IsActiveAndEnabled) { c._started = true; Safe(c, Hook.Start); }
        }
        n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c._hasUpdate && c._started && c.IsActiveAndEnabled) SafeUpdate(c, late: false);
        }
        Routines.Tick(false);
        Physics.Step(Clock.DeltaTime);
        Tweens.Step(Clock.DeltaTime);
        n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c._hasLateUpdate && c._started && c.IsActiveAndEnabled) SafeUpdate(c, late: true);
        }
        InEndOfFramePhase = true;
        Routines.Tick(true);
        InEndOfFramePhase = false;
        FlushDestroys();
        Scenes.RunPendingLoad();
    }

    /// <summary>Moves real time on without running frames (the app in the background).</summary>
    public void AdvanceRealTime(double seconds)
    {
        Tap?.OnAdvanceRealTime(seconds);
        Clock.RealTimeD += seconds;
    }

    /// <summary>Sees everything a host feeds the engine (a run being recorded); null for none.</summary>
    public IEngineTap Tap { get; set; }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        Tap?.OnPause(paused);
        IsPaused = paused;
        Audio.Mix.Paused = paused;
        foreach (var c in _components.ToArray())
            if (c._awoken && c.IsActiveAndEnabled) Safe(c, () => c.OnApplicationPause(paused));
    }

    public void Dispose()
    {
        MakeCurrent();
        foreach (var g in _objects.ToArray())
            if (!g.IsDestroyed && g.Transform.Parent == null) DestroyNow(g);
        FlushDestroys();
        Routines.Clear();
        Physics.Dispose();
        Audio.Dispose();
        (Preferences as IDisposable)?.Dispose();
        (Analytics as IDisposable)?.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>Sees the host's calls into an engine, before they take effect: each frame step (with
/// the raw input written for it), pauses and resumes, and real time passing without frames.</summary>
public interface IEngineTap
{
    void BeforeStep(Engine engine, float dt, float realDt);
    void OnPause(bool paused);
    void OnAdvanceRealTime(double seconds);
}

/// <summary>The components of one type, walked without allocating (see <see cref="Engine.FindAll{T}"/>).</summary>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> _components;
    internal ComponentQuery(List<Component> components) { _components = components; }

    public Enumerator GetEnumerator() => new(_components);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<Component> _list;
        private int _i;
        private T _current;
        internal Enumerator(List<Component> list) { _list = list; _i = -1; _current = null; }
        public readonly T Current => _current;
        readonly object System.Collections.IEnumerator.Current => _current;

        public bool MoveNext()
        {
            // By index: components added while walking are seen too (removals happen between frames).
            while (++_i < _list.Count)
            {
                var c = _list[_i];
                if (c is T t && !c._destroyed && !c.GameObject.IsDestroyed && !c.GameObject.IsTemplate) { _current = t; return true; }
            }
            _current = null;
            return false;
        }

        public void Reset() { _i = -1; _current = null; }
        public readonly void Dispose() { }
    }
}
