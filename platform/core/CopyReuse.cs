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
/// Per component type: the code that makes a reused copy's component what a new copy's is.
/// Fields spawning copies get the template's values again (pointed inside the copy where they
/// point inside the template; arrays, lists and records refilled in place); fields it leaves to
/// the constructor get what a new component starts with: values as a blank instance has them,
/// references a blank has null set to null (a delegate the component made of its own methods is
/// kept, and so is one its constructor made of them), collections a blank has empty cleared. A type with any other field (a reference the
/// constructor makes and fills) yields null: copies of its templates are not reused.
/// </summary>
internal static class FieldReset
{
    public delegate void Copier(Component src, Component dst, Dictionary<object, object> map);

    private static readonly Dictionary<Type, Copier> Cache = new();
    private static readonly Copier None = (_, _, _) => { };
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;
    private static readonly MethodInfo MapMethod = typeof(FieldReset).GetMethod(nameof(MapRef), Static);
    private static readonly MethodInfo OwnMethod = typeof(FieldReset).GetMethod(nameof(OwnOrNull), Static);
    private static readonly MethodInfo ArrayMethod = typeof(FieldReset).GetMethod(nameof(RefillArray), Static);
    private static readonly MethodInfo ListMethod = typeof(FieldReset).GetMethod(nameof(RefillList), Static);
    private static readonly MethodInfo RecordMethod = typeof(FieldReset).GetMethod(nameof(RefillRecord), Static);

    /// <summary>The copier of the type, or null when copies of it cannot be reused.</summary>
    public static Copier For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var c)) Cache[type] = c = Build(type, typeof(Component));
            return c == None ? null : c;
        }
    }

    private static readonly Dictionary<Type, Action<object, object, Dictionary<object, object>>> Records = new();

    /// <summary>The same for a copied record type (fields from the record type up).</summary>
    private static Action<object, object, Dictionary<object, object>> RecordCopier(Type type)
    {
        lock (Cache)
        {
            if (Records.TryGetValue(type, out var r)) return r;
            Records[type] = null; // a record inside itself: not reused
            r = BuildRecord(type);
            Records[type] = r;
            return r;
        }
    }

    private static object MapRef(object v, Dictionary<object, object> map) =>
        v != null && map.TryGetValue(v, out var m) ? m : v;

    // A delegate bound to the component itself is the component's own (a cached method group); any other (a listener) goes.
    private static object OwnOrNull(Delegate d, object owner) => d != null && d.HasSingleTarget && ReferenceEquals(d.Target, owner) ? d : null;

    private static Array RefillArray(Array src, Array dst, Dictionary<object, object> map)
    {
        if (src == null) return null;
        if (dst == null || dst.Length != src.Length || dst.GetType() != src.GetType()) dst = Array.CreateInstance(src.GetType().GetElementType()!, src.Length);
        if (src.GetType().GetElementType()!.IsValueType) { Array.Copy(src, dst, src.Length); return dst; }
        var s = (object[])src; var d = (object[])dst;
        for (int i = 0; i < s.Length; i++) d[i] = MapRef(s[i], map);
        return dst;
    }

    private static List<T> RefillList<T>(List<T> src, List<T> dst, Dictionary<object, object> map)
    {
        if (src == null) return null;
        dst ??= new List<T>(src.Count);
        dst.Clear();
        for (int i = 0; i < src.Count; i++) dst.Add(typeof(T).IsValueType ? src[i] : (T)MapRef(src[i], map));
        return dst;
    }

    private static object RefillRecord(object src, object dst, Dictionary<object, object> map, Action<object, object, Dictionary<object, object>> copy)
    {
        if (src == null) return null;
        var own = MapRef(src, map);
        if (ReferenceEquals(own, src)) return src; // not copied when the copy was made: shared, as then
        copy(src, own, map);
        return own;
    }

    private static bool IsComponentRef(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    // What spawning may copy element by element without a deeper copy: values, strings, shared assets, parts of the hierarchy.
    private static bool IsPlainElement(Type t) => t.IsValueType || t == typeof(string) || IsComponentRef(t) || IsShared(t);

    private static bool IsRecord(Type t) =>
        t.IsClass && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace != null && t.Namespace.StartsWith("Larkmoor");

    // A reference spawning shares between copies (an asset, a setting): a sealed class that is no
    // collection and no copied record.
    private static bool IsShared(Type t) =>
        t.IsClass && t.IsSealed && !t.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
        && !t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);

    private static Action<object, object, Dictionary<object, object>> BuildRecord(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var body = Body(type, typeof(object), src, dst, map, null);
        if (body == null) return null;
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(body, src, dst, map).Compile();
    }

    private static Copier Build(Type type, Type stopAt)
    {
        object blank;
        try { blank = Activator.CreateInstance(type, nonPublic: true); }
        catch { return None; }
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var body = Body(type, stopAt, src, dst, map, blank);
        if (body == null) return None;
        return Expression.Lambda<Copier>(body, src, dst, map).Compile();
    }

    /// <summary>The statements resetting every field of <paramref name="type"/> below <paramref name="stopAt"/>; null when one cannot be.</summary>
    private static Expression Body(Type type, Type stopAt, ParameterExpression src, ParameterExpression dst, ParameterExpression map, object blank)
    {
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var e = Reset(f, s, d, map, blank);
                if (e == null) return null;
                if (e is not DefaultExpression) body.Add(e);
            }
        }
        return Expression.Block(new[] { s, d }, body);
    }

    private static Expression Keep => Expression.Empty();

    private static Expression Reset(FieldInfo f, ParameterExpression s, ParameterExpression d, ParameterExpression map, object blank)
    {
        var ft = f.FieldType;
        var mine = Expression.Field(d, f);
        bool copied = !typeof(Delegate).IsAssignableFrom(ft) && !f.IsDefined(typeof(NonSerializedAttribute), false);
        object fresh = blank != null ? f.GetValue(blank) : null;

        if (f.IsInitOnly)
        {
            // Set once by the constructor: a value stays what it was made; a collection made empty is emptied.
            if (ft.IsValueType) return Keep;
            // A delegate of the component's own method, made by its constructor, stays the component's own.
            if (blank != null && fresh is Delegate own && own.HasSingleTarget && ReferenceEquals(own.Target, blank)) return Keep;
            if (blank != null && IsEmptyCollection(fresh) && ClearOf(ft) is { } clearRo)
                return Expression.IfThen(Expression.NotEqual(mine, Expression.Constant(null, ft)), Expression.Call(mine, clearRo));
            if (blank != null && fresh is Array a && IsAllDefault(a))
                return Expression.IfThen(Expression.NotEqual(mine, Expression.Constant(null, ft)),
                    Expression.Call(typeof(Array).GetMethod(nameof(Array.Clear), new[] { typeof(Array) })!, mine));
            return null;
        }
        if (!copied || (copied && ft.Namespace != null && ft.Namespace.StartsWith("System") && typeof(System.Collections.IEnumerable).IsAssignableFrom(ft) && !ft.IsArray && ft != typeof(string) && !(ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))))
        {
            // Left to the constructor by spawning: what a new component starts with.
            if (blank == null) return null;
            if (typeof(Delegate).IsAssignableFrom(ft))
                return fresh == null ? Expression.Assign(mine, Expression.Convert(Expression.Call(OwnMethod, mine, d), ft)) : null;
            if (ft.IsValueType) return HoldsReferences(fresh) ? null : Expression.Assign(mine, Expression.Field(Expression.Constant(blank), f));
            if (fresh == null) return Expression.Assign(mine, Expression.Constant(null, ft));
            if (IsEmptyCollection(fresh) && ClearOf(ft) is { } clear)
                return Expression.IfThen(Expression.NotEqual(mine, Expression.Constant(null, ft)), Expression.Call(mine, clear));
            return null;
        }
        var theirs = Expression.Field(s, f);
        if (ft.IsValueType || ft == typeof(string)) return Expression.Assign(mine, theirs);
        if (IsComponentRef(ft)) return Expression.Assign(mine, Expression.Convert(Expression.Call(MapMethod, theirs, map), ft));
        if (ft.IsArray)
        {
            if (ft.GetArrayRank() != 1 || !IsPlainElement(ft.GetElementType()!)) return null;
            return Expression.Assign(mine, Expression.Convert(Expression.Call(ArrayMethod, theirs, mine, map), ft));
        }
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = ft.GetGenericArguments()[0];
            if (!IsPlainElement(et)) return null;
            return Expression.Assign(mine, Expression.Call(ListMethod.MakeGenericMethod(et), theirs, mine, map));
        }
        if (IsRecord(ft) && ft.IsSealed)
        {
            var copy = RecordCopier(ft);
            if (copy == null) return null;
            return Expression.Assign(mine, Expression.Convert(Expression.Call(RecordMethod, theirs, mine, map, Expression.Constant(copy)), ft));
        }
        if (IsShared(ft)) return Expression.Assign(mine, theirs);
        return null;
    }

    private static bool IsEmptyCollection(object o) =>
        o is System.Collections.IEnumerable && !(o is string) && o.GetType().GetProperty("Count")?.GetValue(o) is int n && n == 0;

    // A value a new component starts with that points at objects its constructor made: those cannot be handed on.
    private static bool HoldsReferences(object value)
    {
        if (value == null) return false;
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && f.GetValue(value) != null) return true;
        return false;
    }

    private static MethodInfo ClearOf(Type t) => t.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);

    private static bool IsAllDefault(Array a)
    {
        var et = a.GetType().GetElementType()!;
        object def = et.IsValueType ? Activator.CreateInstance(et) : null;
        foreach (var v in a) if (!Equals(v, def)) return false;
        return true;
    }
}
