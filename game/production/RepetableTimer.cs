namespace Larkmoor;

/// <summary>
/// Repeating cooldown timer as a component: while active it raises
/// <see cref="OnIterationComplete"/> once per cooldown, the first one a full cooldown after start.
/// </summary>
public class RepetableTimer : Component
{
    public event Action OnIterationComplete;

    internal float _cooldown;
    internal Routine _routine;

    private Func<bool> _isActive;
    private Action _raise;

    public bool IsActive { get; private set; }

    public void Init(float cooldown) => _cooldown = cooldown;

    /// <summary>Activates; a timer already running keeps its phase.</summary>
    public void StartTimer()
    {
        IsActive = true;
        if (_routine == null)
            _routine = StartRoutine(RepetableTimerM.Repeat(_cooldown, _isActive ??= () => IsActive, _raise ??= () => OnIterationComplete?.Invoke()));
    }

    public void StopTimer()
    {
        IsActive = false;
        if (_routine != null)
        {
            StopRoutine(_routine);
            _routine = null;
        }
    }
}
