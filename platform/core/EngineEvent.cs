namespace Larkmoor.Platform;

/// <summary>
/// A class's static event, kept per engine: listeners of one game never hear another's. Only the
/// owner raises it, through the slot it keeps (<c>slot.Value?.Invoke(...)</c>). A component listens
/// with <see cref="Component.Listen"/>, attached exactly while it is enabled; other code adds and
/// removes its handlers itself.
/// </summary>
public sealed class EngineEvent<T> : IEngineEvent where T : Delegate
{
    private readonly EngineSlot<T> _handlers;

    public EngineEvent(EngineSlot<T> handlers) { _handlers = handlers; }

    /// <summary>Adds <paramref name="handler"/> in the running engine.</summary>
    public void Add(T handler) => Add(Engine.Current ?? throw new InvalidOperationException("No engine is running."), handler);
    public void Remove(T handler) => Remove(Engine.Current, handler);

    private void Add(Engine engine, T handler) => _handlers.Set(engine, (T)Delegate.Combine(_handlers.Get(engine), handler));
    private void Remove(Engine engine, T handler) { if (engine != null) _handlers.Set(engine, (T)Delegate.Remove(_handlers.Get(engine), handler)); }

    void IEngineEvent.Add(Engine engine, Delegate handler) => Add(engine, (T)handler);
    void IEngineEvent.Remove(Engine engine, Delegate handler) => Remove(engine, (T)handler);
}

/// <summary>An <see cref="EngineEvent{T}"/> whatever its handler's type, as a component keeps what it listens to.</summary>
public interface IEngineEvent
{
    void Add(Engine engine, Delegate handler);
    void Remove(Engine engine, Delegate handler);
}
