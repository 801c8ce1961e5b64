using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Larkmoor.Platform;

/// <summary>How the analytics sender talks to its endpoint. The defaults suit a player's machine.</summary>
public sealed class AnalyticsSenderOptions
{
    /// <summary>The wait after the first failed send; it doubles with each further failure.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>A request without an answer by then counts as failed (and is sent again).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Events sent in one request, oldest first.</summary>
    public int BatchSize { get; init; } = 50;
    /// <summary>The HTTP stack to send with; null for the default one (which follows no redirects).</summary>
    public HttpMessageHandler Handler { get; init; }
    /// <summary>The most events the outbox keeps; past it the oldest are dropped (and counted in the log).</summary>
    public int OutboxCap { get; init; } = 20000;
    /// <summary>The clock the back-off waits run on (tests step a clock of their own).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The attribution-analytics client. Every tracked event is first written to a durable outbox
/// (the SQLite file "analytics.db" in the data folder): a unique id, the event token, the callback
/// parameters as a JSON object and the time it was tracked. Nothing leaves the machine unless an
/// endpoint is set (constructor argument, else the environment variable LARKMOOR_ANALYTICS_URL).
/// With one, a background sender posts pending events as JSON, oldest first, and deletes them only
/// after a 2xx answer; failures are retried with exponential back-off. An event whose answer was
/// lost (or whose deletion a crash prevented) is sent again with the same id, so the receiver
/// de-duplicates by id. The outbox is bounded (<see cref="AnalyticsSenderOptions.OutboxCap"/>): a game
/// that never reaches an endpoint drops its oldest events rather than grow the file without end.
/// A stored event that cannot be sent (its parameters are not a JSON object) is set aside in the
/// table "rejected" with one log line, and delivery goes on with the next.
/// </summary>
public sealed class AttributionAnalyticsClient : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.db";
    public const string EndpointVariable = "LARKMOOR_ANALYTICS_URL";
    public const string AppTokenVariable = "LARKMOOR_ANALYTICS_APP_TOKEN";
    private const int SchemaVersion = 1;
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, " +
        "token TEXT NOT NULL, params TEXT NOT NULL, created TEXT NOT NULL); " +
        "CREATE TABLE IF NOT EXISTS rejected (seq INTEGER PRIMARY KEY, id TEXT, token TEXT, params TEXT, created TEXT, reason TEXT);";
    private static readonly SqliteFile.Layout OutboxLayout = new(new[]
    {
        ("outbox", new[] { "seq", "id", "token", "params", "created" }),
        ("rejected", new[] { "seq", "id", "token", "params", "created", "reason" }),
    }, ApplicationId: OutboxApplicationId);

    /// <summary>The outbox's own header id ("LKMO"), apart from the preference store's: one file is never taken for the other.</summary>
    internal const int OutboxApplicationId = 0x4C4B4D4F;

    // One connection, shared by the game thread (tracking) and the sender (reading, deleting).
    private readonly SqliteConnection _db;
    private readonly object _dbLock = new();
    private readonly Uri _endpoint;
    private readonly string _appToken;
    private readonly AnalyticsSenderOptions _options;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _sender;
    private bool _disposed;
    private long _sentCount;
    private long _droppedCount, _rejectedCount;
    private long _unstored; // events that could not be stored since the last one that could (game thread)
    private volatile string _lastSendError;

    /// <summary>True when events are being sent to an endpoint.</summary>
    public bool IsSending => _sender != null;
    /// <summary>Whether the outbox is on disk (false: in memory for this run only).</summary>
    public bool IsPersistent { get; }
    /// <summary>Events the endpoint has accepted since this client started.</summary>
    public long SentCount => Interlocked.Read(ref _sentCount);
    /// <summary>Why the last send failed (no secrets in it); null after a success.</summary>
    public string LastSendError => _lastSendError;
    /// <summary>Events dropped from a full outbox in this run.</summary>
    public long DroppedCount => Interlocked.Read(ref _droppedCount);
    /// <summary>Stored events set aside as unsendable in this run.</summary>
    public long RejectedCount => Interlocked.Read(ref _rejectedCount);

    /// <param name="dataFolder">The folder for "analytics.db"; null keeps the outbox in memory.</param>
    /// <param name="endpoint">Where to post events: null reads LARKMOOR_ANALYTICS_URL, an empty text sends nothing.
    /// Must be https, or http to a loopback address.</param>
    /// <param name="appToken">The app's token, sent with each request; null reads LARKMOOR_ANALYTICS_APP_TOKEN.</param>
    public AttributionAnalyticsClient(string dataFolder, string endpoint = null, string appToken = null, AnalyticsSenderOptions options = null)
    {
        _options = options ?? new AnalyticsSenderOptions();
        var mode = SqliteFile.OpenMode.InMemory;
        string notKept = null;
        if (dataFolder == null) _db = SqliteFile.OpenInMemory(Schema, SchemaVersion, OutboxLayout, "Analytics outbox", "has no data folder");
        else
        {
            var opened = SqliteFile.Open(Path.Combine(dataFolder, FileName), SchemaVersion, Schema, OutboxLayout, "Analytics outbox");
            (_db, mode, notKept) = (opened.Db, opened.Mode, opened.NotKeptBecause);
        }
        if (mode == SqliteFile.OpenMode.ReadOnly)
        {
            // Tracking must still work: keep this run's events in memory.
            _db.Dispose();
            _db = SqliteFile.OpenInMemory(Schema, SchemaVersion, OutboxLayout, "Analytics outbox", $"cannot be written ({notKept})");
            mode = SqliteFile.OpenMode.InMemory;
        }
        IsPersistent = mode == SqliteFile.OpenMode.Persistent;
        _appToken = appToken ?? Environment.GetEnvironmentVariable(AppTokenVariable);
        if (string.IsNullOrEmpty(_appToken)) _appToken = null;

        _endpoint = ParseEndpoint(endpoint ?? Environment.GetEnvironmentVariable(EndpointVariable));
        if (_endpoint == null) return;
        // No redirects: events and the app token go to the configured host and scheme only.
        _http = new HttpClient(_options.Handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: _options.Handler == null)
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own timeout
        };
        _sender = Task.Run(SendLoop);
    }

    private static Uri ParseEndpoint(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Write("Analytics endpoint is not an http(s) address; events stay in the outbox");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            // The app token and the events would travel in clear text.
            Log.Write($"Analytics endpoint {uri.Host} must use https (plain http only to this machine); events stay in the outbox");
            return null;
        }
        // Host only: the path or query of a collector address may carry keys.
        Log.Write($"Analytics: sending events to {uri.Scheme}://{uri.Authority}");
        return uri;
    }

    // ------------------------------------------------------------------ tracking (game thread)

    public void TrackEvent(AnalyticsEvent e)
    {
        FlushLog();
        if (e == null || string.IsNullOrEmpty(e.Token) || _disposed) return;
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in e.CallbackParameters)
            if (name != null) parameters[name] = value ?? ""; // a repeated name keeps its last value
        try
        {
            lock (_dbLock)
            {
                if (_disposed) return;
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "INSERT INTO outbox (id, token, params, created) VALUES ($id, $token, $params, $created);";
                cmd.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("D"));
                cmd.Parameters.AddWithValue("$token", e.Token);
                cmd.Parameters.AddWithValue("$params", JsonSerializer.Serialize(parameters, PlatformJson.Default.DictionaryStringString));
                cmd.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
                DropPastCap();
            }
        }
        catch (SqliteException ex)
        {
            // Once per failing spell (a full disk fails every event alike), counted when it ends.
            if (_unstored++ == 0) Log.Write($"Analytics event {e.Token} could not be stored ({ex.Message}); events are not kept until the outbox can be written again");
            return;
        }
        if (_unstored > 0)
        {
            Log.Write($"Analytics outbox stores events again ({_unstored} could not be stored)");
            _unstored = 0;
        }
        if (_sender != null) _wake.Release();
    }

    /// <summary>Keeps at most OutboxCap events, dropping the oldest; logs the first drop and every thousandth.</summary>
    private void DropPastCap()
    {
        int cap = Math.Max(1, _options.OutboxCap);
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM outbox WHERE seq <= (SELECT seq FROM outbox ORDER BY seq DESC LIMIT 1 OFFSET $cap);";
        cmd.Parameters.AddWithValue("$cap", cap);
        int dropped = cmd.ExecuteNonQuery();
        if (dropped == 0) return;
        long before = _droppedCount;
        long total = Interlocked.Add(ref _droppedCount, dropped);
        if (before == 0 || total / 1000 != before / 1000)
            Log.Write($"Analytics outbox is full ({cap} events): dropped the oldest, {total} so far in this run");
    }

    /// <summary>Events tracked but not yet accepted by the endpoint.</summary>
    public int PendingCount
    {
        get
        {
            FlushLog();
            if (_disposed) return 0;
            lock (_dbLock) return _disposed ? 0 : Convert.ToInt32(SqliteFile.Scalar(_db, "SELECT count(*) FROM outbox;"));
        }
    }

    // ------------------------------------------------------------------ sending (background)

    private sealed record Pending(long Seq, string Id, string Token, string Params, string Created);

    private async Task SendLoop()
    {
        var ct = _stop.Token;
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            List<Pending> batch;
            try { batch = ReadBatch(); }
            catch (Exception ex) when (ex is SqliteException or ObjectDisposedException or InvalidOperationException)
            {
                _lastSendError = "outbox: " + ex.Message;
                if (!await Pause(_options.MaxBackoff, ct)) return;
                continue;
            }
            if (batch.Count == 0)
            {
                // Sleep until something is tracked (or now and then, to be safe).
                try { await _wake.WaitAsync(TimeSpan.FromMinutes(1), ct); } catch (OperationCanceledException) { return; }
                continue;
            }

            if (await Post(batch, ct))
            {
                failures = 0;
                _lastSendError = null;
                // Counted before the delete, so whoever sees the outbox empty sees the count too.
                Interlocked.Add(ref _sentCount, batch.Count);
                try { Delete(batch); }
                catch (Exception ex) when (ex is SqliteException or ObjectDisposedException or InvalidOperationException)
                {
                    _lastSendError = "outbox: " + ex.Message; // they will be sent again, with the same ids
                }
                continue;
            }
            if (ct.IsCancellationRequested) return;
            failures++;
            if (!await Pause(Backoff(failures), ct)) return;
        }
    }

    /// <summary>InitialBackoff * 2^(failures-1), at most MaxBackoff, spread by ±20 % so many clients do not retry in step.</summary>
    private TimeSpan Backoff(int failures)
    {
        double ms = _options.InitialBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30));
        ms = Math.Min(ms, _options.MaxBackoff.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    private async Task<bool> Pause(TimeSpan wait, CancellationToken ct)
    {
        try { await Task.Delay(wait, _options.Time ?? TimeProvider.System, ct); return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>The oldest sendable events; rows that cannot be sent are set aside on the way.</summary>
    private List<Pending> ReadBatch()
    {
        var list = new List<Pending>();
        lock (_dbLock)
        {
            var bad = new List<(long seq, string reason)>();
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT seq, id, token, params, created FROM outbox ORDER BY seq LIMIT $n;";
                cmd.Parameters.AddWithValue("$n", Math.Max(1, _options.BatchSize));
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    long seq = r.GetInt64(0);
                    string id = r.GetValue(1) as string, token = r.GetValue(2) as string, ps = r.GetValue(3) as string, created = r.GetValue(4) as string;
                    string why = Unsendable(id, token, ps, created);
                    if (why == null) list.Add(new Pending(seq, id, token, ps, created));
                    else bad.Add((seq, why));
                }
            }
            foreach (var (seq, reason) in bad) SetAside(seq, reason);
        }
        return list;
    }

    private static string Unsendable(string id, string token, string parameters, string created)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) || created == null) return "missing id, token or time";
        try
        {
            using var doc = JsonDocument.Parse(parameters ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "parameters are not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind != JsonValueKind.String) return "a parameter is not text";
            return null;
        }
        catch (JsonException) { return "parameters are not valid JSON"; }
    }

    private void SetAside(long seq, string reason)
    {
        using var tx = _db.BeginTransaction();
        using (var cmd = _db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO rejected (seq, id, token, params, created, reason) " +
                              "SELECT seq, id, token, params, created, $reason FROM outbox WHERE seq = $seq; " +
                              "DELETE FROM outbox WHERE seq = $seq;";
            cmd.Parameters.AddWithValue("$seq", seq);
            cmd.Parameters.AddWithValue("$reason", reason);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        Interlocked.Increment(ref _rejectedCount);
        // The sender runs on its own thread; the game's log is written on the game thread.
        _logLater.Enqueue($"Analytics event {seq} cannot be sent ({reason}); set it aside in the outbox's rejected table");
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _logLater = new();

    /// <summary>Writes the sender's log lines (called on the game thread).</summary>
    private void FlushLog()
    {
        while (_logLater.TryDequeue(out var line)) Log.Write(line);
    }

    private void Delete(List<Pending> batch)
    {
        lock (_dbLock)
        {
            using var tx = _db.BeginTransaction();
            using var cmd = _db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM outbox WHERE seq = $seq;";
            var p = cmd.Parameters.Add("$seq", SqliteType.Integer);
            foreach (var e in batch) { p.Value = e.Seq; cmd.ExecuteNonQuery(); }
            tx.Commit();
        }
    }

    /// <summary>The request body: {"app_token":..., "events":[{"id","token","callback_params","created_at"}]}.</summary>
    private string Payload(List<Pending> batch)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (_appToken != null) w.WriteString("app_token", _appToken);
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteString("id", e.Id);
                w.WriteString("token", e.Token);
                w.WritePropertyName("callback_params");
                w.WriteRawValue(e.Params);
                w.WriteString("created_at", e.Created);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private async Task<bool> Post(List<Pending> batch, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using var content = new StringContent(Payload(batch), Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(_endpoint, content, timeout.Token);
            if (response.IsSuccessStatusCode) return true;
            int code = (int)response.StatusCode;
            _lastSendError = code is >= 300 and < 400 ? $"HTTP {code}: redirects are not followed" : $"HTTP {code}";
            return false;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
        {
            _lastSendError = ex is OperationCanceledException ? "timed out" : ex.GetType().Name;
            return false;
        }
    }

    /// <summary>Caps the outbox file at this many pages (tests: a full disk without filling one).</summary>
    internal void LimitPages(long pages) { lock (_dbLock) SqliteFile.Exec(_db, $"PRAGMA max_page_count={pages};"); }

    /// <summary>Stops the sender (an unanswered request is sent again next run) and closes the outbox.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _stop.Cancel();
        try { _sender?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        lock (_dbLock)
        {
            _disposed = true;
            SqliteFile.Close(_db, "Analytics outbox", _db.DataSource);
        }
        _http?.Dispose();
        _stop.Dispose();
        FlushLog();
    }

    public override string ToString() => $"AttributionAnalyticsClient(sending: {IsSending})"; // never the token
}
