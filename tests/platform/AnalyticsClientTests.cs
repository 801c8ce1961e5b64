/*
 * Tests the analytics client from its SQLite outbox to the HTTP requests it sends.
 * LoopbackReceiver plays the endpoint on a real socket, while RecordingHandler replaces the
 * transport where only the number of calls matters. A typical test tracks events, polls
 * PendingCount until the outbox is empty, and then compares the recorded requests or the rows left
 * in the file. The client and the receiver work on other threads, so tests wait through WaitFor
 * instead of assuming that a send is done. The endpoint and token variables belong to the whole
 * process; they are saved, cleared and restored around each test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Larkmoor.Tests.Platform;

/// <summary>
/// An analytics endpoint on 127.0.0.1 that answers each request with the status its plan gives
/// (0: drop the connection without an answer). It listens on a port the system picks and keeps
/// its socket for its whole life, so no other process can take the port in between. One request
/// a connection (it answers "Connection: close"). It stops by itself after a number of requests or
/// a time limit, whichever comes first.
/// </summary>
internal sealed class LoopbackReceiver : IDisposable
{
    /// <summary>
    /// Index counts whole requests from 0 and matches the argument given to the plan. At is the
    /// time since the receiver was created, and a Status of 0 marks a dropped connection.
    /// </summary>
    public sealed record Request(int Index, TimeSpan At, int Status, string Body);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, int> _plan;
    private readonly int _maxRequests;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _life;
    private readonly Task _loop;
    /// <summary>
    /// Filled by the serving task while the test thread may read it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();
    public string Url { get; }

    private readonly string _redirectTo;

    /// <param name="redirectTo">The Location header sent with 3xx answers.</param>
    public LoopbackReceiver(Func<int, int> plan, int maxRequests = 300, double lifetimeSeconds = 20, string redirectTo = null)
    {
        _plan = plan;
        _redirectTo = redirectTo;
        _maxRequests = maxRequests;
        // The listener must be started before its port is read, because the system assigns the
        // port on binding. The serving task comes last, since it uses the plan, the limits and the
        // token set above.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/events/";
        _life = new CancellationTokenSource(TimeSpan.FromSeconds(lifetimeSeconds));
        _loop = Task.Run(Serve);
    }

    private async Task Serve()
    {
        var ct = _life.Token;
        // The counter moves only where a request is recorded. A connection that breaks before a
        // whole request therefore uses up neither a plan entry nor one of maxRequests.
        for (int i = 0; i < _maxRequests && !ct.IsCancellationRequested;)
        {
            TcpClient connection;
            // Cancelling the lifetime token or closing the listener ends the wait with one of
            // these exceptions, which is the normal way out of the loop.
            try { connection = await _listener.AcceptTcpClientAsync(ct); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { break; }
            using (connection)
            {
                string body;
                try { body = await ReadRequest(connection.GetStream(), ct); }
                catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException) { continue; }
                if (body == null) continue; // closed before a whole request
                int status = _plan(i);
                // Recorded before the answer is sent, so a client that has seen a success can rely
                // on the request being in the queue. The post-increment stores the same index the
                // plan was asked for.
                Requests.Enqueue(new Request(i++, _clock.Elapsed, status, body));
                if (status == 0)
                {
                    connection.Client.LingerState = new LingerOption(true, 0); // reset: no answer at all
                    continue;
                }
                // A zero length and a closing connection tell the client that the answer is
                // complete, so the next batch arrives on a new connection.
                var head = new StringBuilder($"HTTP/1.1 {status} Planned\r\nContent-Length: 0\r\nConnection: close\r\n");
                if (status is >= 300 and < 400 && _redirectTo != null) head.Append($"Location: {_redirectTo}\r\n");
                head.Append("\r\n");
                // A client that hangs up here does not stop the receiver; its request stays
                // recorded with the planned status.
                try { await connection.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct); }
                catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException) { }
            }
        }
        _listener.Stop();
    }

    /// <summary>The body of one request (its headers read up to the blank line, then Content-Length bytes); null at an early end.</summary>
    private static async Task<string> ReadRequest(NetworkStream stream, CancellationToken ct)
    {
        // Holds everything read so far, as one read may bring the end of the headers together with
        // the start of the body.
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        // Becomes the index of the first body byte, just past the blank line; -1 means it has not
        // been found yet.
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, ct);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n));
            // Searches the whole buffer again after each read, so a blank line split between two
            // reads is still found.
            for (int k = 3; k < buffer.Count && headerEnd < 0; k++)
                if (buffer[k - 3] == '\r' && buffer[k - 2] == '\n' && buffer[k - 1] == '\r' && buffer[k] == '\n') headerEnd = k + 1;
        }
        string headers = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        // Stays 0 when there is no Content-Length header, and the body is then an empty string,
        // not null.
        int length = 0;
        foreach (var line in headers.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line["Content-Length:".Length..].Trim());
        // Body bytes that came with the headers count too. With 200 header bytes, 500 bytes read
        // and a length of 1000, 300 are here and 700 are still to come.
        while (buffer.Count - headerEnd < length)
        {
            int n = await stream.ReadAsync(chunk, ct);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        // Decoded only once complete, so a UTF-8 character split between two reads is not damaged.
        return Encoding.UTF8.GetString(buffer.GetRange(headerEnd, length).ToArray());
    }

    /// <summary>The events of every request the receiver answered with a 2xx.</summary>
    public List<JsonElement> Accepted() => Requests.Where(r => r.Status is >= 200 and < 300)
        .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray()).ToList();

    /// <summary>
    /// Cancels first so that a pending accept or read ends, then gives the loop up to five seconds.
    /// The token source goes last because the loop works with its token.
    /// </summary>
    public void Dispose()
    {
        _life.Cancel();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _listener.Stop();
        _life.Dispose();
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these change environment variables of the whole process.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public class AnalyticsClientTests : IDisposable
{
    private readonly StoreFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the values are saved before the
    /// constructor clears them.
    /// </summary>
    private readonly string _savedUrl = Environment.GetEnvironmentVariable(AttributionAnalyticsClient.EndpointVariable);
    private readonly string _savedToken = Environment.GetEnvironmentVariable(AttributionAnalyticsClient.AppTokenVariable);

    public AnalyticsClientTests()
    {
        // Setting null removes the variable, so an endpoint configured on the developer's machine
        // cannot turn on sending in a test.
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.EndpointVariable, null);
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.AppTokenVariable, null);
    }

    public void Dispose()
    {
        // A variable that was not set before was saved as null, and restoring null removes it
        // again.
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.EndpointVariable, _savedUrl);
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.AppTokenVariable, _savedToken);
        _f.Dispose();
    }

    /// <summary>
    /// Short waits keep retries quick in real time: doubling from 5 ms reaches the 80 ms cap after
    /// four steps. With four events a batch, 30 events need at least eight accepted requests.
    /// </summary>
    private static readonly AnalyticsSenderOptions Fast = new()
    {
        InitialBackoff = TimeSpan.FromMilliseconds(5),
        MaxBackoff = TimeSpan.FromMilliseconds(80),
        RequestTimeout = TimeSpan.FromSeconds(5),
        BatchSize = 4,
    };

    private static AnalyticsEvent Minute(int m)
    {
        var e = new AnalyticsEvent("h9mw2e");
        e.AddCallbackParameter("time", m.ToString());
        return e;
    }

    /// <summary>
    /// Polls every 10 ms of real time and returns false at the limit, leaving the message to the
    /// caller. The last call catches a condition that came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (done()) return true; Thread.Sleep(10); }
        return done();
    }

    /// <summary>
    /// Reads the file behind the client's back, so the tests see what is really stored. Pooling is
    /// off so that disposing the connection closes the file, and the order by seq gives the rows in
    /// a fixed order the tests rely on.
    /// </summary>
    private List<(string id, string token, string parameters, string created)> OutboxRows()
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(_f.Dir, AttributionAnalyticsClient.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, token, params, created FROM outbox ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return rows;
    }

    [Fact]
    public void Without_an_endpoint_events_stay_in_the_outbox_and_nothing_is_sent()
    {
        var handler = new RecordingHandler();
        using (var client = new AttributionAnalyticsClient(_f.Dir, options: new AnalyticsSenderOptions { Handler = handler }))
        {
            // No sender exists that could send later; closing waits for a sender to stop, had there been one.
            Assert.False(client.IsSending);
            for (int m = 1; m <= 3; m++) client.TrackEvent(Minute(m));
            Assert.Equal(3, client.PendingCount);
        }
        // Checked after the client is disposed, so a send made while closing would be counted as
        // well.
        Assert.Equal(0, handler.Calls);
        Assert.Equal(3, OutboxRows().Count);
        Assert.Empty(_f.Logs);

        // The same handler with an endpoint: the three go out (so the handler above could have seen them).
        using (var sending = new AttributionAnalyticsClient(_f.Dir, "http://127.0.0.1:9/events/", options: new AnalyticsSenderOptions { Handler = handler }))
            Assert.True(WaitFor(() => sending.PendingCount == 0), sending.LastSendError);
        Assert.True(handler.Calls > 0);
        Assert.Empty(OutboxRows());
    }

    [Fact]
    public void The_outbox_keeps_each_event_with_its_id_token_parameters_and_time_across_a_reopen()
    {
        var before = DateTime.UtcNow.AddSeconds(-1);
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: ""))
        {
            var level = new AnalyticsEvent("q3vb7k");
            level.AddCallbackParameter("level", "2");
            client.TrackEvent(level);
            // The quotes and SQL text must come back unchanged, which shows that parameters are
            // stored as data and not spliced into a statement.
            var odd = new AnalyticsEvent("h9mw2e");
            odd.AddCallbackParameter("time", "5");
            odd.AddCallbackParameter("note", "a'b\"; DROP TABLE outbox; --");
            client.TrackEvent(odd);
        }
        var rows = OutboxRows();
        Assert.Equal(2, rows.Count);
        Assert.NotEqual(rows[0].id, rows[1].id);
        Assert.All(rows, r => Assert.True(Guid.TryParse(r.id, out _)));
        Assert.Equal(new[] { "q3vb7k", "h9mw2e" }, rows.Select(r => r.token));
        Assert.Equal("{\"level\":\"2\"}", rows[0].parameters);
        var p = JsonDocument.Parse(rows[1].parameters).RootElement;
        Assert.Equal("5", p.GetProperty("time").GetString());
        Assert.Equal("a'b\"; DROP TABLE outbox; --", p.GetProperty("note").GetString());
        // RoundtripKind keeps the kind written in the text, so a UTC time is not shifted to local
        // time before the comparison. One second of slack is allowed on either side.
        Assert.All(rows, r => Assert.InRange(DateTime.Parse(r.created, null, System.Globalization.DateTimeStyles.RoundtripKind), before, DateTime.UtcNow.AddSeconds(1)));

        // The next run sends what the last one left, with the same ids.
        using var receiver = new LoopbackReceiver(_ => 200);
        // Opens the same directory as the first client, so the events to send can only come from
        // the stored outbox.
        using var next = new AttributionAnalyticsClient(_f.Dir, receiver.Url, options: Fast);
        Assert.True(WaitFor(() => next.PendingCount == 0), next.LastSendError);
        Assert.Equal(rows.Select(r => r.id), receiver.Accepted().Select(e => e.GetProperty("id").GetString()));
    }

    [Fact]
    public void A_flaky_endpoint_gets_every_event_accepted_exactly_once()
    {
        // Fails about half of the requests (server errors, throttling, dropped connections).
        var rnd = new Random(5);
        // Six of the ten draws accept (0 to 4 give 200, 9 gives 202) and four fail. The seed and
        // the array fix the answers per request index, and 300 entries match the receiver's
        // default request limit.
        var plan = Enumerable.Range(0, 300).Select(_ => rnd.Next(10) switch { < 5 => 200, 5 => 500, 6 => 503, 7 => 429, 8 => 0, _ => 202 }).ToArray();
        using var receiver = new LoopbackReceiver(i => plan[i]);
        using (var client = new AttributionAnalyticsClient(_f.Dir, receiver.Url, options: Fast))
        {
            for (int m = 1; m <= 30; m++)
            {
                client.TrackEvent(Minute(m));
                // Pauses after each tenth event, so tracking overlaps with sending instead of
                // filling the outbox in one burst.
                if (m % 10 == 0) Thread.Sleep(30);
            }
            Assert.True(WaitFor(() => client.PendingCount == 0), $"still pending: {client.PendingCount}, {client.LastSendError}");
            Assert.Equal(30, client.SentCount);
        }

        var accepted = receiver.Accepted();
        var acceptedIds = accepted.Select(e => e.GetProperty("id").GetString()).ToList();
        Assert.Equal(30, acceptedIds.Count);
        // The count alone would miss one event sent twice while another was lost; the distinct
        // count rules that out.
        Assert.Equal(30, acceptedIds.Distinct().Count());
        // Oldest first, and the minutes arrive as they were tracked.
        Assert.Equal(Enumerable.Range(1, 30).Select(m => m.ToString()), accepted.Select(e => e.GetProperty("callback_params").GetProperty("time").GetString()));
        Assert.All(accepted, e => Assert.Equal("h9mw2e", e.GetProperty("token").GetString()));
        // Makes sure that at least one failure was really met, as the test would prove little
        // without a retry.
        Assert.Contains(receiver.Requests, r => r.Status != 200 && r.Status != 202);

        // Once accepted, an event is never offered again.
        var seenAfterAccept = new HashSet<string>();
        // Replays the requests in order. Ids are checked before those of the same request are
        // added, and only accepted requests add theirs, so a repeat after a failure is allowed and
        // one after a success is not.
        foreach (var r in receiver.Requests.OrderBy(r => r.Index))
        {
            foreach (var e in JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray())
                Assert.DoesNotContain(e.GetProperty("id").GetString(), seenAfterAccept);
            if (r.Status is 200 or 202)
                foreach (var e in JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray())
                    seenAfterAccept.Add(e.GetProperty("id").GetString());
        }
    }

    [Fact]
    public void Failed_sends_back_off_exponentially_and_succeed_once_the_endpoint_recovers()
    {
        // The sender's waits run on a clock the test moves: the endpoint is down for the first
        // 700 ms of that clock, and each wait the sender asks for is passed at once.
        var clock = new ManualClock();
        var outage = TimeSpan.FromMilliseconds(700);
        // Ignores the request index: the answer depends only on how far the test has moved the
        // clock.
        using var receiver = new LoopbackReceiver(_ => clock.Elapsed < outage ? 503 : 200);
        var options = new AnalyticsSenderOptions
        {
            InitialBackoff = TimeSpan.FromMilliseconds(25),
            MaxBackoff = TimeSpan.FromMilliseconds(300),
            RequestTimeout = TimeSpan.FromSeconds(5),
            Time = clock,
        };
        using var client = new AttributionAnalyticsClient(_f.Dir, receiver.Url, options: options);
        client.TrackEvent(Minute(1));
        while (client.PendingCount > 0)
        {
            // Waits in real time for the sender to reach one of two states: outbox empty, or a
            // timer armed for the next retry. Moving the clock earlier could pass a wait that had
            // not been asked for yet.
            Assert.True(WaitFor(() => client.PendingCount == 0 || clock.PendingTimers > 0), "the sender neither sent nor waited: " + client.LastSendError);
            if (clock.PendingTimers == 0) break;
            Assert.True(clock.Requested.Count < 20, "the sender keeps retrying: " + string.Join(", ", clock.Requested.Select(w => w.TotalMilliseconds.ToString("F0"))));
            // Moves the clock by exactly the newest wait, so the recorded waits add up to the time
            // that has passed.
            clock.Advance(clock.Requested[^1]);
        }

        var waits = clock.Requested.Select(w => w.TotalMilliseconds).ToList();
        var failed = receiver.Requests.Where(r => r.Status == 503).ToList();
        // One wait after each failure: 25 ms doubling (±20 % spread), never above the 300 ms cap.
        Assert.Equal(failed.Count, waits.Count);
        // The nominal waits 25, 50, 100, 200, 300 and 300 pass 700 ms at the sixth. A spread of 20
        // percent upwards gets there in five, and the range leaves some room around that.
        Assert.InRange(waits.Count, 4, 8);
        for (int k = 0; k < waits.Count; k++)
        {
            // Index 0 gives 25 and index 3 gives 200; index 4 would give 400 and is capped at 300,
            // so 240 to 360 ms is accepted there.
            double nominal = Math.Min(25 * Math.Pow(2, k), 300);
            Assert.InRange(waits[k], 0.8 * nominal - 0.001, 1.2 * nominal + 0.001);
        }
        // Shows that the cap was actually reached, which the loop above would not do if the waits
        // had stopped early.
        Assert.Equal(300, waits.Max(), 0.2 * 300 + 0.001);
        Assert.True(clock.Elapsed >= outage);
        Assert.Single(receiver.Accepted());
    }

    [Fact]
    public void The_endpoint_and_app_token_come_from_the_environment_and_the_token_is_never_logged()
    {
        using var receiver = new LoopbackReceiver(_ => 200);
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.EndpointVariable, receiver.Url);
        Environment.SetEnvironmentVariable(AttributionAnalyticsClient.AppTokenVariable, "tok-SECRET-123");
        // No endpoint is passed, so it has to come from the variables, which must be set before
        // the client is created.
        using (var client = new AttributionAnalyticsClient(_f.Dir, options: Fast))
        {
            Assert.True(client.IsSending);
            client.TrackEvent(Minute(4));
            Assert.True(WaitFor(() => client.PendingCount == 0), client.LastSendError);
            Assert.DoesNotContain("SECRET", client.ToString());
        }
        var body = JsonDocument.Parse(Assert.Single(receiver.Requests).Body).RootElement;
        Assert.Equal("tok-SECRET-123", body.GetProperty("app_token").GetString());
        Assert.Equal("4", body.GetProperty("events")[0].GetProperty("callback_params").GetProperty("time").GetString());
        // Looks for the path as well as the token: the log may name scheme, host and port, as the
        // next check expects, but not the rest of the address.
        Assert.DoesNotContain(_f.Logs, l => l.Contains("SECRET") || l.Contains("/events/"));
        Assert.Contains(_f.Logs, l => l.StartsWith("Analytics: sending events to http://127.0.0.1:"));
    }

    [Theory]
    [InlineData("http://analytics.example.com/collect?key=abc", "must use https")]
    [InlineData("ftp://127.0.0.1/x", "not an http(s) address")]
    [InlineData("not a url", "not an http(s) address")]
    public void An_unsafe_or_invalid_endpoint_sends_nothing(string endpoint, string logged)
    {
        // Would count a request if the client made one despite refusing the endpoint. Plain http
        // is accepted for the loopback address in the other tests, so the first case is refused
        // for its remote host.
        var handler = new RecordingHandler();
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint, options: new AnalyticsSenderOptions { Handler = handler }))
        {
            Assert.False(client.IsSending);
            client.TrackEvent(Minute(1));
            // A refused endpoint loses nothing: the event stays in the outbox.
            Assert.Equal(1, client.PendingCount);
        }
        Assert.Equal(0, handler.Calls);
        // Exactly one line may be logged, giving the reason without the query string of the first
        // case.
        var line = Assert.Single(_f.Logs);
        Assert.Contains(logged, line);
        Assert.DoesNotContain("key=abc", line);
    }

    private sealed class RecordingHandler : HttpMessageHandler
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it;
        /// requests may come from the sender's thread.
        /// </summary>
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Calls);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }
}
