/*
 * Runs AttributionAnalyticsClient against a real SQLite outbox file in the fixture's folder and,
 * where events are sent, a loopback HTTP receiver. Each test queues events, then judges the result
 * by the client's counters, the fixture's log lines, and the outbox file or the requests received.
 * Where SQL is run on the file, the client that wrote it has been disposed first. Delivery happens
 * in the background, so the tests that send wait by polling.
 */
using Microsoft.Data.Sqlite;

namespace Larkmoor.Tests.Platform;

/// <summary>An outbox row that cannot be sent, a redirecting endpoint, an outbox that never drains.</summary>
public class OutboxRobustnessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the log counts below cover one case only.
    /// </summary>
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static readonly AnalyticsSenderOptions Fast = new()
    {
        InitialBackoff = TimeSpan.FromMilliseconds(5),
        MaxBackoff = TimeSpan.FromMilliseconds(80),
        RequestTimeout = TimeSpan.FromSeconds(15),
        BatchSize = 4,
    };

    private static AnalyticsEvent Minute(int m)
    {
        var e = new AnalyticsEvent("h9mw2e");
        e.AddCallbackParameter("time", m.ToString());
        return e;
    }

    /// <summary>
    /// Polls every 10 ms and asks once more after the time runs out, so a condition that comes true
    /// during the last sleep still passes.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (done()) return true; Thread.Sleep(10); }
        return done();
    }

    private string OutboxPath => Path.Combine(_f.Dir, AttributionAnalyticsClient.FileName);

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file and no handle
    /// outlives the call.
    /// </summary>
    private void Exec(string sql)
    {
        using var c = new SqliteConnection($"Data Source={OutboxPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"time\":5}")]
    public void A_row_that_cannot_be_sent_is_set_aside_with_one_log_line_and_delivery_goes_on(string badParams)
    {
        using (var first = new AttributionAnalyticsClient(_f.Dir, endpoint: ""))
            for (int m = 1; m <= 3; m++) first.TrackEvent(Minute(m));
        // Row 2 is the event for minute 2; breaking it between two good rows shows whether
        // delivery gets past it.
        Exec($"UPDATE outbox SET params = '{badParams}' WHERE seq = 2;");

        using var receiver = new LoopbackReceiver(_ => 200);
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: receiver.Url, options: Fast))
        {
            client.TrackEvent(Minute(4));
            Assert.True(WaitFor(() => client.PendingCount == 0), $"still pending: {client.PendingCount} ({client.LastSendError})");
            Assert.Equal(1, client.RejectedCount);
        }
        // A request whose answer came too late (a loaded machine) is sent again with the same id: count each id once.
        var times = receiver.Accepted().DistinctBy(e => e.GetProperty("id").GetString())
            .Select(e => e.GetProperty("callback_params").GetProperty("time").GetString()).ToList();
        Assert.Equal(new[] { "1", "3", "4" }, times);
        Assert.Single(_f.Logs, l => l.Contains("cannot be sent") && l.Contains("set it aside"));
        using var c = new SqliteConnection($"Data Source={OutboxPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT params FROM rejected";
        // The row moves to the rejected table with its text unchanged.
        Assert.Equal(badParams, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_redirect_to_another_host_is_not_followed()
    {
        using var elsewhere = new LoopbackReceiver(_ => 200);
        // The same receiver under another name: another host as far as the client can tell.
        string other = elsewhere.Url.Replace("127.0.0.1", "localhost");
        using var redirecting = new LoopbackReceiver(_ => 302, redirectTo: other);
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: redirecting.Url, options: Fast))
        {
            client.TrackEvent(Minute(1));
            // Three requests mean that the client tried again after a redirect, and the event is
            // still pending, so a 302 counts as a failed send.
            Assert.True(WaitFor(() => redirecting.Requests.Count >= 3));
            Assert.Equal(1, client.PendingCount);
            Assert.Contains("redirect", client.LastSendError);
        }
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void A_outbox_that_cannot_drain_keeps_only_the_newest_events_and_counts_the_dropped()
    {
        var capped = new AnalyticsSenderOptions { OutboxCap = 5 };
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: "", options: capped))
        {
            for (int m = 1; m <= 12; m++) client.TrackEvent(Minute(m));
            Assert.Equal(5, client.PendingCount);
            Assert.Equal(7, client.DroppedCount);
        }
        Assert.Single(_f.Logs, l => l.Contains("outbox is full"));
        using var c = new SqliteConnection($"Data Source={OutboxPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT params FROM outbox ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var kept = new List<string>();
        while (r.Read()) kept.Add(r.GetString(0));
        // Twelve events against a cap of 5 drop the oldest 7, which leaves minutes 8 to 12.
        Assert.Equal(Enumerable.Range(8, 5).Select(m => $"{{\"time\":\"{m}\"}}"), kept);
    }

    [Fact]
    public void A_full_disk_is_logged_once_while_it_lasts_and_again_when_events_are_stored_again()
    {
        using var client = new AttributionAnalyticsClient(_f.Dir, endpoint: "");
        client.TrackEvent(new AnalyticsEvent("q3vb7k"));
        // The limit is the file's present length in units of 4096 bytes plus one, so a file of
        // 8192 bytes gets 3. The 20,000-character events that follow need more room than one extra
        // page of that size.
        client.LimitPages(Convert.ToInt64(new FileInfo(Path.Combine(_f.Dir, AttributionAnalyticsClient.FileName)).Length / 4096 + 1));
        var big = new AnalyticsEvent("h9mw2e");
        big.AddCallbackParameter("time", new string('9', 20_000));
        for (int i = 0; i < 50; i++) client.TrackEvent(big);
        Assert.Single(_f.Logs, l => l.Contains("could not be stored"));

        client.LimitPages(1_000_000);
        client.TrackEvent(new AnalyticsEvent("q3vb7k"));
        // The count covers all 50 failed events even though only one line was logged while the
        // disk was full.
        Assert.Contains(_f.Logs, l => l.Contains("stores events again") && l.Contains("50 could not be stored"));
    }
}
