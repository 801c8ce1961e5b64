namespace Larkmoor;

/// <summary>
/// Counts the player's total play time (real time, foreground only) over all runs of the app
/// and announces each new whole minute. One service lives for the whole run; copies in scenes
/// loaded later remove themselves.
/// </summary>
public class AnalyticsTimerService : Component
{
    public const int SecondsPerMinute = 60;

    /// <summary>Raised with the whole minutes of total play time whenever that count changes.</summary>
    private static readonly EngineSlot<Action<int>> _onMinutePassed = new();
    public static EngineEvent<Action<int>> OnMinutePassed { get; } = new(_onMinutePassed);

    public static AnalyticsTimerService Instance => EngineSingleton<AnalyticsTimerService>.Current;

    // Doubles: a float total runs fast and then freezes after a few days of play time.
    private double _totalTime;
    private double _prevTime;
    private int _lastReportedMinutes;
    private bool _isSessionActive;
    private bool _isInitialized;

    /// <summary>Total play time in seconds, as counted so far.</summary>
    public double TotalTime => _totalTime;

    /// <summary>True once the stored total has been loaded.</summary>
    public bool IsInitialized => _isInitialized;

    protected override void Awake()
    {
        // A service left over from another engine (an earlier run in the same process) is not registered.
        if (Instance.Alive() && Instance.Engine == Engine && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        EngineSingleton<AnalyticsTimerService>.Register(this);
        KeepAcrossLoads(GameObject);
        Initialize();
        SessionStart();
    }

    private void Initialize()
    {
        _totalTime = ProgressSaveManager.LoadPlaytime();
        _isInitialized = true;
    }

    private void SessionStart()
    {
        if (_isSessionActive) return;
        _prevTime = Engine.Clock.RealTimeD;
        _isSessionActive = true;
    }

    private void SessionEnd() => _isSessionActive = false;

    protected override void Update()
    {
        if (!_isInitialized || !_isSessionActive) return;
        Count();
        Report();
    }

    private void Count()
    {
        double now = Engine.Clock.RealTimeD;
        _totalTime += now - _prevTime;
        _prevTime = now;
    }

    private void Report()
    {
        int minutes = (int)(_totalTime / SecondsPerMinute);
        if (minutes == _lastReportedMinutes) return;
        _lastReportedMinutes = minutes;
        _onMinutePassed.Value?.Invoke(minutes);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_isInitialized) return;
        if (paused)
        {
            // Count up to the moment of pausing, so the stored total is exact.
            if (_isSessionActive) Count();
            ProgressSaveManager.SavePlaytime(_totalTime);
            SessionEnd();
        }
        else SessionStart();
    }
}
