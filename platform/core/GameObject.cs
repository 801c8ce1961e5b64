using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components.
/// Objects created while a scene is being built belong to that scene; a template is kept
/// out of play and only ever copied (see <see cref="Engine.Spawn"/>).
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _isTemplateRoot;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        Engine.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Engine Engine { get; }
    public bool ActiveSelf => _activeSelf;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    internal bool KeepAcrossLoads { get; set; }
    internal int SceneGeneration { get; set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>A template, or part of one: kept out of play, no lifecycle, never found.</summary>
    public bool IsTemplate
    {
        get { for (var t = Transform; t != null; t = t.Parent) if (t.GameObject._isTemplateRoot) return true; return false; }
    }

    /// <summary>Marks this object (and everything under it) as a template kept out of play.</summary>
    public GameObject MakeTemplate() { _isTemplateRoot = true; return this; }

    internal void ClearTemplateFlag() => _isTemplateRoot = false;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject;
                if (!g._activeSelf || g._isTemplateRoot) return false;
            }
            return true;
        }
    }

    public bool IsAlive() => !IsDestroyed;
    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Engine.OnActiveChanged(this, now);
    }


    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        _components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>First component of the type (a class or an interface), or null.</summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyedComponent && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T result) where T : class { result = GetComponent<T>(); return result != null; }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.Children; // by index: a foreach through the interface boxes its enumerator
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(GameObject g, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !g.ActiveInHierarchy) return;
        foreach (var c in g._components) if (!c.IsDestroyedComponent && c is T t) list.Add(t);
        var children = g.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Active object of the loaded scenes with this name, or null.</summary>
    public static GameObject Find(string name) => Engine.Current.Find(name);

    public override string ToString() => $"GameObject({Name})";
}
