namespace Larkmoor;

/// <summary>
/// Station with its own trigger volume whose progress runs while the player stands still inside.
/// Each full run calls <see cref="Activate"/>; the next run starts at once with the overshoot
/// carried, unless <see cref="ActivateOnce"/> is set, in which case the run ends there (display
/// hidden) and a new one starts only at the player's next stop.
/// </summary>
public abstract class ActiveTimer : Component
{
    public const string TAG_PLAYER = "Player";

    internal float _progressTime = 1f;
    internal ProgressUI _progressUI;
    internal float _progressStartTime;
    internal bool _isProgressActive;

    private Action _startProgress;
    private Action _stopProgress;

    protected internal PlayerCarrier Player { get; private set; }
    protected bool ActivateOnce { get; set; }

    public bool IsProgressActive => _isProgressActive;

    private Action StartHandler => _startProgress ??= StartProgress;
    private Action StopHandler => _stopProgress ??= StopProgress;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Write($"{Name}: trigger enter {other.Name}");
        if (!other.CompareTag(TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier == null) return;
        if (Player != null && Player != carrier) Unsubscribe(Player);
        if (Player == carrier) Unsubscribe(Player); // never subscribe twice
        Player = carrier;
        Player.OnStop += StartHandler;
        Player.OnMove += StopHandler;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        StopProgress();
        if (Player != null)
        {
            Unsubscribe(Player);
            Player = null;
        }
    }

    // A station removed with the player still inside leaves nothing subscribed on the carrier.
    protected override void OnDestroy()
    {
        if (Player != null) Unsubscribe(Player);
        Player = null;
    }

    private void Unsubscribe(PlayerCarrier carrier)
    {
        carrier.OnStop -= StartHandler;
        carrier.OnMove -= StopHandler;
    }

    public void StartProgress() => StartProgress(0f);

    /// <summary>Starts a run with <paramref name="timeRemains"/> seconds already counted.</summary>
    public void StartProgress(float timeRemains)
    {
        if (_progressUI != null) _progressUI.Activate();
        _progressStartTime = Time.GameTime - timeRemains;
        _isProgressActive = true;
    }

    protected void StopProgress()
    {
        if (_progressUI != null) _progressUI.Deactivate();
        _isProgressActive = false;
    }

    protected override void Update()
    {
        if (!_isProgressActive) return;
        float elapsed = Time.GameTime - _progressStartTime;
        if (_progressUI != null) _progressUI.SetProgress(PickTimer.Fraction(elapsed, _progressTime));
        if (elapsed + PickTimer.TimeSlack < _progressTime) return;
        Activate();
        if (ActivateOnce) StopProgress();
        else StartProgress(MathF.Max(0f, elapsed - _progressTime));
    }

    protected abstract void Activate();
}
