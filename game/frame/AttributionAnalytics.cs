/*
 * Sends one event with the level number when the component starts, then one more for each minute
 * signal subscribed to in Awake; numbers are written with the invariant culture, so the device's
 * locale cannot change the reported text.
 */
using System.Globalization;

namespace Larkmoor;

/// <summary>Reports the level start and each whole minute of play time to the analytics SDK.</summary>
public class AttributionAnalytics : Component
{
    public const string LevelStartToken = "q3vb7k";
    public const string MinutePassedToken = "h9mw2e";
    private const string LevelParameter = "level";
    private const string TimeParameter = "time";

    protected override void Awake() => Listen(AnalyticsTimerService.OnMinutePassed, OnMinutePassed);

    protected override void Start()
    {
        var e = new AnalyticsEvent(LevelStartToken);
        // The level index counts from 0, so the first level is reported as "1".
        e.AddCallbackParameter(LevelParameter, (LevelsManager.GetCurrentLevel() + 1).ToString(CultureInfo.InvariantCulture));
        Analytics.TrackEvent(e);
    }

    private void OnMinutePassed(int minutes)
    {
        var text = minutes.ToString(CultureInfo.InvariantCulture);
        Log.Write("OnMinutePassed: " + text);
        var e = new AnalyticsEvent(MinutePassedToken);
        e.AddCallbackParameter(TimeParameter, text);
        Analytics.TrackEvent(e);
    }
}
