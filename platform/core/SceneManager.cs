namespace Larkmoor.Platform;

/// <summary>Builds a scene's objects and components, like a level file read aloud.</summary>
public delegate void SceneBuilder(Engine engine);

/// <summary>Scene builders by name; the program registers them at start.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, SceneBuilder> Builders = new();
    public static void Register(string name, SceneBuilder builder) { lock (Builders) Builders[name] = builder; }
    public static bool Has(string name) { lock (Builders) return Builders.ContainsKey(name); }
    public static SceneBuilder Get(string name) { lock (Builders) return Builders.TryGetValue(name, out var b) ? b : null; }
    public static IReadOnlyCollection<string> Names { get { lock (Builders) return Builders.Keys.ToArray(); } }
}

/// <summary>
/// Loads scenes by name. A load replaces the current scene: every object not kept across loads is
/// destroyed (their disable and destroy hooks run), then the new scene is built; its components
/// are created and enabled before any of them reaches its first frame.
/// <see cref="LoadSceneAsync"/> finishes a frame later than it is asked for, and runs its callback
/// after the old objects are gone and before the new scene's components start.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private string _pending;
    private Action _pendingCallback;
    private int _pendingDelay;

    internal SceneManager(Engine engine) { _engine = engine; }

    public string ActiveSceneName { get; private set; } = "";
    public int Generation { get; private set; }
    public bool IsLoading => _pending != null;
    public event Action<string> OnSceneLoaded;

    /// <summary>Builds the scene at once (outside a frame) or at the end of the current frame (inside one).</summary>
    public void LoadScene(string name)
    {
        _pending = name; _pendingCallback = null; _pendingDelay = 0;
    }

    public void LoadSceneAsync(string name, Action onComplete)
    {
        _pending = name; _pendingCallback = onComplete; _pendingDelay = 1;
    }

    /// <summary>Loads a scene immediately: used by hosts and tests before the first frame.</summary>
    public void LoadNow(string name)
    {
        _pending = null;
        Load(name, null);
    }

    internal void RunPendingLoad()
    {
        if (_pending == null) return;
        if (_pendingDelay-- > 0) return;
        var name = _pending; var cb = _pendingCallback;
        _pending = null; _pendingCallback = null;
        Load(name, cb);
    }

    private void Load(string name, Action callback)
    {
        var builder = SceneRegistry.Get(name) ?? throw new ArgumentException($"No scene named \"{name}\" is registered.");
        _engine.MakeCurrent();
        _engine.UnloadSceneObjects();
        Generation++;
        ActiveSceneName = name;
        using (_engine.BeginBuild())
        {
            builder(_engine);
        }
        _engine.Physics.OnSceneBuilt();
        _engine.Navigation.OnSceneBuilt();
        callback?.Invoke();
        OnSceneLoaded?.Invoke(name);
    }
}

/// <summary>Scene loading for game code.</summary>
public static class Scenes
{
    public static string ActiveSceneName => Engine.Current.Scenes.ActiveSceneName;
    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);
    public static void LoadSceneAsync(string name, Action onComplete) => Engine.Current.Scenes.LoadSceneAsync(name, onComplete);
}
