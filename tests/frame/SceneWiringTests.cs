using System.Collections;
using System.Reflection;
using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>
/// Every scene sets every reference its components are built with: a miswired scene fails here,
/// naming the scene, the object and the field, instead of quietly doing less when played.
/// </summary>
public class SceneWiringTests
{
    public static IEnumerable<object[]> Scenes()
    {
        Catalog.RegisterAll();
        return SceneRegistry.Names.OrderBy(n => n, StringComparer.Ordinal).Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_reference_a_scene_sets_on_its_components_is_set(string scene)
    {
        using var host = new HeadlessHost(seed: 1);
        host.Load(scene);
        var unset = host.Engine.AllComponents.SelectMany(c => UnsetReferences(c).Select(f => $"{c.GameObject.Name}: {c.GetType().Name}.{f}")).Distinct().ToList();
        Assert.True(unset.Count == 0, $"scene \"{scene}\" leaves references unset:\n" + string.Join("\n", unset));
    }

    [Fact]
    public void A_reference_left_unset_is_found_and_one_marked_optional_or_run_time_is_not()
    {
        using var host = new HeadlessHost();
        Probe probe = null;
        host.Build(_ =>
        {
            probe = new GameObject("Probe").AddComponent<Probe>();
            probe._set = probe.Transform;
            probe._list = new List<Transform> { probe.Transform, null };
        });
        Assert.Equal(new[] { "_unset", "_list" }, UnsetReferences(probe));
        probe._unset = probe.Transform;
        probe._list[1] = probe.Transform;
        Assert.Empty(UnsetReferences(probe));
    }

    // Its fields are only read, by reflection: the kinds of field a scene sets or leaves alone.
#pragma warning disable CS0649
    private sealed class Probe : Component
    {
        internal Transform _set;
        internal Transform _unset;
        internal List<Transform> _list;
        [OptionalReference] internal Transform _optional;
        [NonSerialized] internal Transform _runTime;
        // Not set by a scene: private fields and plain data.
        private Transform _own;
        internal int _count;
        public Transform Own => _own ?? _optional ?? _runTime;
    }
#pragma warning restore CS0649

    /// <summary>
    /// The scene-set references of a component (its internal and public fields that hold scene
    /// objects, or lists and arrays of them) that are null or hold a null, unless marked optional
    /// or run-time state.
    /// </summary>
    internal static List<string> UnsetReferences(Component c)
    {
        var unset = new List<string>();
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!(f.IsAssembly || f.IsPublic) || f.IsDefined(typeof(NonSerializedAttribute), false)
                    || f.IsDefined(typeof(OptionalReferenceAttribute), false)) continue;
                var type = f.FieldType;
                var element = type.IsArray ? type.GetElementType()
                    : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
                var value = f.GetValue(c);
                if (IsSceneObject(type)) { if (value == null) unset.Add(f.Name); }
                else if (element != null && IsSceneObject(element))
                {
                    if (value == null || ((IEnumerable)value).Cast<object>().Any(e => e == null)) unset.Add(f.Name);
                }
            }
        return unset;
    }

    private static bool IsSceneObject(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);
}
