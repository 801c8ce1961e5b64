/*
 * Reflects over a component class when it is first asked about, then answers from a cache shared
 * by the whole process.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Larkmoor.Platform;

/// <summary>Which component classes override the per-frame hooks (found once per class).</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate)> Cache = new();

    public static (bool update, bool lateUpdate) Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type t, string hook)
    {
        var m = t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own method, so one that merely hides the hook
        // with "new" does not count.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
