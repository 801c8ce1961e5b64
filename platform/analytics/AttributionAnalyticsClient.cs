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
    /// <summary>The HTTP stack to send with; null for the default one.</summary>
    public HttpMessageHandler Handler { get; init; }
}

/// <summary>
/// The attribution-analytics client. Every tracked event is first written to a durable outbox
/// (the SQLite file "analytics.db" in the data folder): a unique id, the event token, the callback
/// parameters as a JSON object and the time it was tracked. Nothing leaves the machine unless an
/// endpoint is set (constructor argument, else the environment variable LARKMOOR_ANALYTICS_URL).
/// With one, a background sender posts pending events as JSON, oldest first, and deletes them only
/// after a 2xx answer; failures are retried with exponential back-off. An event whose answer was
/// lost (or whose deletion a crash prevented) is sent again with the same id, so the receiver
/// de-duplicates by id; an event is never dropped.
/// </summary>
public sealed class AttributionAnalyticsClient : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.db";
    public const string EndpointVariable = "LARKMOOR_ANALYTICS_URL";
    public const string AppTokenVariable = "LARKMOOR_ANALYTICS_APP_TOKEN";
    private const int SchemaVersion = 1;
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, " +
        "token TEXT NOT NULL, params TEXT NOT NULL, created TEXT NOT NULL);";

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
    private volatile string _lastSendError;

    /// <summary>True when events are being sent to an endpoint.</summary>
    public bool IsSending => _sender != null;
    /// <summary>Whether the outbox is on disk (false: in memory for this run only).</summary>
    public bool IsPersistent { get; }
    /// <summary>Events the endpoint has accepted since this client started.</summary>
    public long SentCount => Interlocked.Read(ref _sentCount);
    /// <summary>Why the last send failed (no secrets in it); null after a success.</summary>
    public string LastSendError => _lastSendError;

    /// <param name="dataFolder">The folder for "analytics.db"; null keeps the outbox in memory.</param>
    /// <param name="endpoint">Where to post events: null reads LARKMOOR_ANALYTICS_URL, an empty text sends nothing.
    /// Must be https, or http to a loopback address.</param>
    /// <param name="appToken">The app's token, sent with each request; null reads LARKMOOR_ANALYTICS_APP_TOKEN.</param>
    public AttributionAnalyticsClient(string dataFolder, string endpoint = null, string appToken = null, AnalyticsSenderOptions options = null)
    {
        _options = options ?? new AnalyticsSenderOptions();
        bool persistent = false;
        _db = dataFolder == null
            ? SqliteFile.OpenInMemory(Schema, SchemaVersion, "Analytics outbox", "has no data folder")
            : SqliteFile.Open(Path.Combine(dataFolder, FileName), SchemaVersion, Schema, "Analytics outbox", out persistent);
        IsPersistent = persistent;
        _appToken = appToken ?? Environment.GetEnvironmentVariable(AppTokenVariable);
        if (string.IsNullOrEmpty(_appToken)) _appToken = null;

        _endpoint = ParseEndpoint(endpoint ?? Environment.GetEnvironmentVariable(EndpointVariable));
        if (_endpoint == null) return;
        _http = new HttpClient(_options.Handler ?? new SocketsHttpHandler(), disposeHandler: _options.Handler == null)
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
                cmd.Parameters.AddWithValue("$params", JsonSerializer.Serialize(parameters));
                cmd.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
            }
        }
        catch (SqliteException ex)
        {
            Log.Write($"Analytics event {e.Token} could not be stored ({ex.Message})");
            return;
        }
        if (_sender != null) _wake.Release();
    }

    /// <summary>Events tracked but not yet accepted by the endpoint.</summary>
    public int PendingCount
    {
        get
        {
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

    private static async Task<bool> Pause(TimeSpan wait, CancellationToken ct)
    {
        try { await Task.Delay(wait, ct); return true; }
        catch (OperationCanceledException) { return false; }
    }

    private List<Pending> ReadBatch()
    {
        var list = new List<Pending>();
        lock (_dbLock)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT seq, id, token, params, created FROM outbox ORDER BY seq LIMIT $n;";
            cmd.Parameters.AddWithValue("$n", Math.Max(1, _options.BatchSize));
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new Pending(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        }
        return list;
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
            _lastSendError = $"HTTP {(int)response.StatusCode}";
            return false;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
        {
            _lastSendError = ex is OperationCanceledException ? "timed out" : ex.GetType().Name;
            return false;
        }
    }

    /// <summary>Stops the sender (an unanswered request is sent again next run) and closes the outbox.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _stop.Cancel();
        try { _sender?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        lock (_dbLock)
        {
            _disposed = true;
            _db.Dispose();
        }
        _http?.Dispose();
        _stop.Dispose();
    }

    public override string ToString() => $"AttributionAnalyticsClient(sending: {IsSending})"; // never the token
}
