namespace Larkmoor;

/// <summary>
/// A one-shot progress run that a station starts and stops. The display fills over
/// <c>_progressTime</c>; when full the timer stops itself and raises <see cref="OnTimerCompleted"/>.
/// </summary>
public class PickTimer : Component
{
    public event Action OnTimerCompleted;

    internal float _progressTime = 1f;
    internal ProgressUI _progressUI;
    internal float _progressStartTime;

    // Game time is read as a float; the slack lets a 1 s run end on the 60th frame at 60 fps.
    internal const float TimeSlack = 1e-4f;

    public bool IsActive { get; private set; }

    /// <summary>Starts a run from zero (a run in progress starts over).</summary>
    public void StartTimer()
    {
        IsActive = true;
        if (_progressUI != null) _progressUI.Activate();
        _progressStartTime = Time.GameTime;
    }

    /// <summary>Ends the run without raising the event.</summary>
    public void StopTimer()
    {
        IsActive = false;
        if (_progressUI != null) _progressUI.Deactivate();
    }

    protected override void Update()
    {
        if (!IsActive) return;
        float elapsed = Time.GameTime - _progressStartTime;
        if (_progressUI != null) _progressUI.SetProgress(Fraction(elapsed, _progressTime));
        if (elapsed + TimeSlack >= _progressTime)
        {
            // Idle before the event, so a handler may start the next run.
            StopTimer();
            OnTimerCompleted?.Invoke();
        }
    }

    /// <summary>elapsed / length clamped to [0, 1]; a run of no length counts as full.</summary>
    internal static float Fraction(float elapsed, float length)
    {
        if (length <= 0f) return 1f;
        float f = elapsed / length;
        return f < 0f ? 0f : f > 1f ? 1f : f;
    }
}
