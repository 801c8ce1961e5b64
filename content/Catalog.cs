using System.Reflection;

namespace Larkmoor.Content;

/// <summary>Marks a static method <c>void Build(Engine)</c> as the builder of the named scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneAttribute : Attribute
{
    public string Name { get; }
    public SceneAttribute(string name) { Name = name; }
}

/// <summary>
/// Marks a static method <c>void Build(Engine)</c> that adds to a scene after its builder ran
/// (the sandbox's examples). Addons run in <see cref="Order"/>, then by name. A level is built by
/// its own builder alone, which calls its parts in order and hands each what it needs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneAddonAttribute : Attribute
{
    public string Scene { get; }
    public int Order { get; }
    public SceneAddonAttribute(string scene, int order = 0) { Scene = scene; Order = order; }
}

/// <summary>Registers every scene of the game with the engine's scene registry.</summary>
public static class Catalog
{
    public const string BootScene = "Boot";
    public const string SandboxScene = "Sandbox";
    private static readonly Lock RegisterLock = new();
    private static bool _registered;

    /// <summary>Registers the scenes once per process; callers on other threads wait until it is done.</summary>
    public static void RegisterAll()
    {
        lock (RegisterLock) RegisterOnce();
    }

    private static void RegisterOnce()
    {
        if (_registered) return;
        _registered = true;
        var methods = typeof(Catalog).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .ToArray();
        var addons = methods
            .SelectMany(m => m.GetCustomAttributes<SceneAddonAttribute>().Select(a => (a, m)))
            .OrderBy(x => x.a.Order).ThenBy(x => x.m.DeclaringType!.FullName).ThenBy(x => x.m.Name)
            .ToList();
        foreach (var m in methods)
        {
            var s = m.GetCustomAttribute<SceneAttribute>();
            if (s == null) continue;
            var baseBuilder = (Action<Engine>)m.CreateDelegate(typeof(Action<Engine>));
            var extra = addons.Where(x => x.a.Scene == s.Name)
                .Select(x => (Action<Engine>)x.m.CreateDelegate(typeof(Action<Engine>))).ToArray();
            SceneRegistry.Register(s.Name, e =>
            {
                baseBuilder(e);
                foreach (var add in extra) add(e);
            });
        }
    }

    /// <summary>The scene the program opens first: the boot scene once it exists, else the sandbox.</summary>
    public static string FirstScene => SceneRegistry.Has(BootScene) ? BootScene : SandboxScene;
}
