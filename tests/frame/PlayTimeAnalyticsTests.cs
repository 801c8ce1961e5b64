/*
 * Tests how play time is counted, stored and reported as analytics events. AnalyticsTimerService
 * keeps the running total across scenes and AttributionAnalytics reports from it, so both are
 * needed for minute events. The events land in an in-memory recorder, and the "Playtime" value is
 * planted in or read from an in-memory store. Stored time must be set before the scene with the
 * timer is built.
 */
namespace Larkmoor.Tests.Frame;

public class PlayTimeAnalyticsTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly MemoryAnalytics _sdk = new();
    private readonly HeadlessHost _host;

    public PlayTimeAnalyticsTests() => _host = new HeadlessHost(store: _store, analytics: _sdk);
    public void Dispose() => _host.Dispose();

    private void BuildReporter() => _host.Build(_ =>
    {
        new GameObject("Analytics Timer").AddComponent<AnalyticsTimerService>();
        new GameObject("Reporter").AddComponent<AttributionAnalytics>();
    });

    /// <summary>
    /// Picks the events with the minute token in the order they were tracked. Assert.Single also
    /// fails the test if an event has no "time" parameter or more than one.
    /// </summary>
    private string[] MinuteEvents() => _sdk.Tracked
        .Where(e => e.Token == "h9mw2e")
        .Select(e => Assert.Single(e.CallbackParameters, p => p.Key == "time").Value)
        .ToArray();

    [Theory]
    [InlineData(0f, 60f, "1")]
    [InlineData(150f, 30f, "3")]
    public void The_next_minute_event_comes_when_the_total_reaches_it(float stored, float untilNext, string next)
    {
        if (stored > 0) _store.SetFloat("Playtime", stored);
        BuildReporter();
        _host.Step();
        // A stored total of 150 s is two full minutes, so "2" is reported at once and "3" follows
        // 30 s later, at 180 s. From 0 nothing is reported at the start.
        var atStart = stored >= 60 ? new[] { ((int)(stored / 60)).ToString() } : Array.Empty<string>();
        Assert.Equal(atStart, MinuteEvents());

        // Stops half a second short of the full minute and then goes half a second past it, which
        // pins down the moment of the event.
        _host.StepSeconds(untilNext - 0.5f);
        Assert.Equal(atStart, MinuteEvents());
        _host.StepSeconds(1f);
        Assert.Equal(atStart.Append(next), MinuteEvents());
        Assert.Contains("OnMinutePassed: " + next, _host.Logs.Lines);
    }

    [Fact]
    public void Time_in_the_background_is_not_counted_and_the_total_is_stored_on_pause()
    {
        BuildReporter();
        _host.StepSeconds(50f);
        _host.Pause();
        float stored = _store.GetFloat("Playtime");
        Assert.InRange(stored, 49.9f, 50.1f);

        // Ten minutes pass while paused. If they counted, the total would be near 650 s and minute
        // events would follow the resume.
        _host.Engine.AdvanceRealTime(600);
        _host.Resume();
        _host.StepSeconds(5f);
        Assert.Empty(MinuteEvents());
        Assert.InRange(AnalyticsTimerService.Instance.TotalTime, stored + 4.9f, stored + 5.1f);
        // 50 + 5 + 6 = 61 s of play, just past the first minute.
        _host.StepSeconds(6f);
        Assert.Equal(new[] { "1" }, MinuteEvents());
    }

    [Fact]
    public void A_long_stall_announces_only_the_new_count_once()
    {
        BuildReporter();
        _host.Step();
        // The total jumps from about 0 to 300 s in one step: only "5" is sent, not 1 to 4, and the
        // second step must not send it again.
        _host.Engine.AdvanceRealTime(5 * 60);
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "5" }, MinuteEvents());
    }

    [Fact]
    public void The_service_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        SceneRegistry.Register("Analytics Test A", _ => new GameObject("Timer A").AddComponent<AnalyticsTimerService>());
        SceneRegistry.Register("Analytics Test B", _ => new GameObject("Timer B").AddComponent<AnalyticsTimerService>());
        _host.Load("Analytics Test A");
        var first = AnalyticsTimerService.Instance;
        _host.StepSeconds(10f);
        _host.Load("Analytics Test B");
        _host.Step();
        Assert.Same(first, AnalyticsTimerService.Instance);
        Assert.True(first.Alive());
        Assert.Null(_host.Find("Timer B"));
        // The total includes the time before the second load, so it was not restarted; the upper
        // limit leaves room for the extra step.
        Assert.InRange(first.TotalTime, 9.9f, 10.2f);
    }

    [Theory]
    [InlineData("Game Level 1", "1")]
    [InlineData("Game Level 2", "2")]
    [InlineData("Game Level 3", "3")]
    public void A_level_start_is_reported_with_its_number(string scene, string level)
    {
        Larkmoor.Content.Catalog.RegisterAll();
        _host.Load(scene);
        _host.Step();
        var start = Assert.Single(_sdk.Tracked, e => e.Token == "q3vb7k");
        Assert.Equal(new KeyValuePair<string, string>("level", level), Assert.Single(start.CallbackParameters));
    }

    [Fact]
    public void After_a_level_change_each_minute_is_reported_once_by_the_new_level()
    {
        Larkmoor.Content.Catalog.RegisterAll();
        // 115 s is one full minute, so level 1 reports "1" at its start. Six more seconds in level
        // 2 pass 120 s and give "2"; a repeated "1" or a double "2" would show in the list.
        _store.SetFloat("Playtime", 115f);
        _host.Load(LevelsManager.SCENE_LEVEL_01);
        _host.Step();
        _host.Load(LevelsManager.SCENE_LEVEL_02);
        _host.StepSeconds(6f);
        Assert.Equal(new[] { "1", "2" }, MinuteEvents());
        Assert.Equal(new[] { "1", "2" }, _sdk.Tracked.Where(e => e.Token == "q3vb7k").Select(e => e.CallbackParameters[0].Value));
    }
}
