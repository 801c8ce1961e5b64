namespace Larkmoor.Platform;

/// <summary>An analytics event: a token and text callback parameters.</summary>
public sealed class AnalyticsEvent
{
    public string Token { get; }
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();
    public AnalyticsEvent(string token) { Token = token; }
    public void AddCallbackParameter(string name, string value) => CallbackParameters.Add(new(name, value));
}

/// <summary>The attribution-analytics client: tracks events.</summary>
public interface IAnalyticsSdk
{
    void TrackEvent(AnalyticsEvent e);
}

/// <summary>Keeps tracked events in memory (tests, and runs without a data folder).</summary>
public sealed class MemoryAnalytics : IAnalyticsSdk
{
    public List<AnalyticsEvent> Tracked { get; } = new();
    public void TrackEvent(AnalyticsEvent e) => Tracked.Add(e);
}

/// <summary>The running engine's analytics client.</summary>
public static class Analytics
{
    public static void TrackEvent(AnalyticsEvent e) => (Engine.Current.Analytics ??= new MemoryAnalytics()).TrackEvent(e);
}
