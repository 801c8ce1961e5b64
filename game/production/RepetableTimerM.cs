namespace Larkmoor;

/// <summary>
/// Repeating cooldown timer owned by a component, which runs its routine: while active it raises
/// <see cref="OnIterationComplete"/> once per cooldown, the first one a full cooldown after start.
/// If the host's object is deactivated the routine ends but the handle stays until
/// <see cref="StopTimer"/>.
/// </summary>
public class RepetableTimerM
{
    public event Action OnIterationComplete;

    internal Component _host;
    internal float _cooldown;
    internal Routine _routine;

    private Func<bool> _isActive;
    private Action _raise;

    public bool IsActive { get; private set; }

    public void Init(Component host, float cooldown)
    {
        _host = host;
        _cooldown = cooldown;
    }

    /// <summary>Activates; a timer already running keeps its phase.</summary>
    public void StartTimer()
    {
        IsActive = true;
        if (_routine == null && _host != null)
            _routine = _host.StartRoutine(Repeat(_cooldown, _isActive ??= () => IsActive, _raise ??= () => OnIterationComplete?.Invoke()));
    }

    public void StopTimer()
    {
        IsActive = false;
        if (_routine != null)
        {
            _host?.StopRoutine(_routine);
            _routine = null;
        }
    }

    /// <summary>The loop of both repeating timers: while active, wait a full cooldown, then one iteration if still active.</summary>
    internal static IEnumerator Repeat(float cooldown, Func<bool> isActive, Action iterationComplete)
    {
        var wait = new WaitForSeconds(cooldown);
        while (isActive())
        {
            yield return wait;
            if (isActive()) iterationComplete();
        }
    }
}
