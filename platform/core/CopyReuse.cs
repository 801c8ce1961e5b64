using System.Linq.Expressions;
using System.Reflection;

namespace Larkmoor.Platform;

/// <summary>
/// Destroyed copies of one template, kept for the template's next spawns (see
/// <see cref="GameObject.ReuseCopies"/>). One per template per engine.
/// </summary>
internal sealed class CopyPool
{
    public readonly GameObject Template;
    public readonly Stack<ReusableCopy> Free = new();
    public CopyPool(GameObject template) { Template = template; }
}

/// <summary>
/// One copy of a reusing template and what it takes to make it a fresh copy again: its objects
/// and components in the order the copy made them, beside the template's counterparts, and the
/// map from template parts to copy parts (for fields that point inside the hierarchy).
/// </summary>
internal sealed class ReusableCopy
{
    public readonly CopyPool Pool;
    public readonly GameObject[] Objects, SourceObjects;
    /// <summary>Parent of each object inside the copy (index into <see cref="Objects"/>), -1 for the root.</summary>
    public readonly int[] ParentIndex;
    /// <summary>Components per object, in order (the copy's components, object by object).</summary>
    public readonly int[] ComponentCount;
    /// <summary>Children of each object in the template when the copy was made.</summary>
    private readonly int[] _childCount;
    public readonly Component[] Components, SourceComponents;
    public readonly Dictionary<object, object> Map;
    /// <summary>Something happened to the copy that a fresh copy would not show (a part destroyed or moved out alone).</summary>
    public bool Spoiled;
    public bool InPool;
    /// <summary>Its root is being destroyed (its parts go with it).</summary>
    public bool Destroying;

    public ReusableCopy(CopyPool pool, Dictionary<object, object> map)
    {
        Pool = pool;
        Map = map;
        var objects = new List<GameObject>();
        var sources = new List<GameObject>();
        var parents = new List<int>();
        Collect(pool.Template, -1, objects, sources, parents, map);
        Objects = objects.ToArray();
        SourceObjects = sources.ToArray();
        ParentIndex = parents.ToArray();
        ComponentCount = new int[Objects.Length];
        var comps = new List<Component>();
        var srcComps = new List<Component>();
        for (int i = 0; i < Objects.Length; i++)
        {
            foreach (var c in SourceObjects[i]._components)
            {
                if (c.IsDestroyedComponent) continue;
                srcComps.Add(c);
                comps.Add((Component)map[c]);
                ComponentCount[i]++;
            }
        }
        Components = comps.ToArray();
        SourceComponents = srcComps.ToArray();
        _childCount = new int[Objects.Length];
        for (int i = 1; i < ParentIndex.Length; i++) _childCount[ParentIndex[i]]++;
        foreach (var o in Objects) o.ReuseCopy = this;
    }

    private static void Collect(GameObject src, int parent, List<GameObject> objects, List<GameObject> sources, List<int> parents, Dictionary<object, object> map)
    {
        int index = objects.Count;
        objects.Add((GameObject)map[src]);
        sources.Add(src);
        parents.Add(parent);
        foreach (var child in src.Transform.Children) Collect(child.GameObject, index, objects, sources, parents, map);
    }

    public GameObject Root => Objects[0];

    /// <summary>
    /// Whether the copy can go back to its pool after its destruction: every part went with the
    /// root (none was destroyed alone or taken out of the hierarchy), no component was added, and
    /// the template still has the shape it had.
    /// </summary>
    public bool CanReturn()
    {
        if (Spoiled || InPool || Pool.Template.IsDestroyed) return false;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (!o.IsDestroyed || o._components.Count != ComponentCount[i]) return false;
            var src = SourceObjects[i];
            if (src.IsDestroyed || src._components.Count != ComponentCount[i] || src.Transform.ChildCount != _childCount[i]) return false;
        }
        return true;
    }
}

/// <summary>
/// Per component type: the code that copies a template component's fields onto a reused copy,
/// exactly as spawning copies them onto a new one. Null for a type whose copy holds state that
/// spawning does not copy (run-time fields, events, collections), which a reused copy would
/// carry over from its last life: such templates are not reused.
/// </summary>
internal static class FieldReset
{
    public delegate void Copier(Component src, Component dst, Dictionary<object, object> map);

    private static readonly Dictionary<Type, Copier> Cache = new();
    private static readonly Copier None = (_, _, _) => { };
    private static readonly MethodInfo MapMethod = typeof(FieldReset).GetMethod(nameof(MapRef), BindingFlags.Static | BindingFlags.NonPublic);

    /// <summary>The copier of the type, or null when copies of it cannot be reused.</summary>
    public static Copier For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var c)) Cache[type] = c = Build(type);
            return c == None ? null : c;
        }
    }

    private static object MapRef(object v, Dictionary<object, object> map) =>
        v != null && map.TryGetValue(v, out var m) ? m : v;

    private static Copier Build(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft) || f.IsDefined(typeof(NonSerializedAttribute), false)) return None;
                if (f.IsInitOnly)
                {
                    // Set once by the constructor: a value stays what it was made; a reference may hold state.
                    if (ft.IsValueType) continue;
                    return None;
                }
                Expression value = Expression.Field(s, f);
                if (ft.IsValueType || ft == typeof(string)) { }
                else if (typeof(GameObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft))
                    value = Expression.Convert(Expression.Call(MapMethod, value, map), ft);
                else if (IsShared(ft)) { }
                else return None;
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }
        var lambda = Expression.Lambda<Copier>(Expression.Block(new[] { s, d }, body), src, dst, map);
        return lambda.Compile();
    }

    // A reference spawning shares between copies (an asset, a setting): a sealed class that is no
    // collection and no copied record.
    private static bool IsShared(Type t) =>
        t.IsClass && t.IsSealed && !t.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
        && !t.IsDefined(typeof(SerializableAttribute), false);
}
