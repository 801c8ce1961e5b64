using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Larkmoor.Platform;

/// <summary>
/// Copies a scene object hierarchy. Every component is constructed anew and its fields copied;
/// references to objects, transforms and components inside the copied hierarchy are pointed at
/// their counterparts in the copy, references outside it are kept. Arrays and lists are copied
/// element by element; plain records marked [Serializable] (declared in this game) are copied
/// deeply; events, other collections and fields marked [NonSerialized] keep what the new
/// component's constructor made; every
/// other reference (assets, settings) is shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static (GameObject copy, Dictionary<object, object> map) Clone(GameObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyObjects(source, null, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map, typeof(Component));
        return (root, map);
    }

    private static GameObject CopyObjects(GameObject src, Transform parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Components are attached without lifecycle; the caller runs creation for the whole copy.
        using (dst.Engine.BeginDeferredCreation())
        {
            foreach (var c in src._components)
            {
                if (c.IsDestroyedComponent) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
                copy.Enabled = c.Enabled;
                dst.AddComponent(copy);
                map[c] = copy;
                pairs.Add((c, copy));
            }
        }
        foreach (var child in src.Transform.Children)
            CopyObjects(child.GameObject, dst.Transform, map, pairs);
        return dst;
    }

    private static FieldInfo[] Fields(Type t, Type stopAt)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != stopAt && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsDefined(typeof(NonSerializedAttribute), false)) continue; // run-time state: the copy keeps what its constructor made
                    if (fi.IsInitOnly && fi.FieldType.IsValueType) { list.Add(fi); continue; }
                    list.Add(fi);
                }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map, Type stopAt)
    {
        foreach (var f in Fields(src.GetType(), stopAt))
        {
            var v = f.GetValue(src);
            if (!TryMap(v, f.FieldType, map, out var mapped)) continue; // keep the constructor's value
            f.SetValue(dst, mapped);
        }
    }

    private static bool TryMap(object v, Type declared, Dictionary<object, object> map, out object result)
    {
        result = v;
        if (v == null) return true;
        switch (v)
        {
            case GameObject or Transform or Component:
                result = map.TryGetValue(v, out var m) ? m : v;
                return true;
            case string: return true;
        }
        var t = v.GetType();
        if (t.IsValueType) return true;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++)
            {
                TryMap(a.GetValue(i), et, map, out var e);
                copy.SetValue(e, i);
            }
            result = copy;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var e in (IList)v) { TryMap(e, et, map, out var me); list.Add(me); }
            result = list;
            return true;
        }
        if (v is IEnumerable && t.Namespace != null && t.Namespace.StartsWith("System")) return false;
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace != null && t.Namespace.StartsWith("Larkmoor"))
        {
            if (map.TryGetValue(v, out var done)) { result = done; return true; }
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            map[v] = copy;
            CopyFields(v, copy, map, typeof(object));
            result = copy;
            return true;
        }
        return true; // shared: assets, settings, delegates-free references
    }
}
