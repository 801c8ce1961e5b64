namespace Larkmoor.Platform;

/// <summary>
/// A value each engine keeps for itself. Game code declares one as a static field behind a static
/// property or event (a registered singleton, an event everyone subscribes to, a counter of the
/// run) and reads it through the current engine: as seen from one running game it behaves as one
/// value of the process, while two engines in one process never see each other's.
/// </summary>
public sealed class EngineSlot<T>
{
    private readonly int _index = EngineSlots.NextIndex();

    /// <summary>The current engine's value (the default when no engine is running).</summary>
    public T Value
    {
        get => Get(Engine.Current);
        set => Set(Engine.Current ?? throw new InvalidOperationException("No engine is running."), value);
    }

    /// <summary>The value kept by <paramref name="engine"/> (the default for no engine).</summary>
    public T Get(Engine engine) => engine != null && engine.GetSlot(_index) is T v ? v : default;

    public void Set(Engine engine, T value) => engine.SetSlot(_index, value);
}

internal static class EngineSlots
{
    private static int _count;
    public static int NextIndex() => Interlocked.Increment(ref _count) - 1;
}

/// <summary>
/// The registered one of a kind in each engine (the wallet, the level manager...): what a class's
/// static <c>Instance</c> reads. The last registered is current; two engines never see each other's.
/// </summary>
public static class EngineSingleton<T> where T : class
{
    private static readonly EngineSlot<T> s_current = new();
    public static T Current => s_current.Value;
    /// <summary>Makes <paramref name="instance"/> the current one of the running engine; returns it.</summary>
    public static T Register(T instance) { s_current.Value = instance; return instance; }
}
