namespace Larkmoor.Bench;

/// <summary>The list of scenarios. Each subsystem adds its own in a file of its own (partial).</summary>
public static partial class Scenarios
{
    private static readonly List<Scenario> Registered = new();
    public static void Add(string name, Action run) => Registered.Add(new Scenario(name, run));

    public static List<Scenario> All()
    {
        if (Registered.Count == 0)
            foreach (var m in typeof(Scenarios).GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
                         .Where(m => m.Name.StartsWith("Register") && m.GetParameters().Length == 0).OrderBy(m => m.Name))
                m.Invoke(null, null);
        return Registered;
    }
}
