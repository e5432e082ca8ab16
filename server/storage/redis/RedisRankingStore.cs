using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Versefold.Server.Storage.Redis;

/// <summary>
/// The ranking in Redis, shared by every node that names the same server. Each write batch and each top-N read
/// is one Lua script, so it is one atomic step and one round trip. Durability is the Redis server's: run it with
/// append-only persistence synced on every write (appendonly yes, appendfsync always), so a reply means on disk.
/// Answers of queries are kept with the table's version at the time; a read asks Redis for the version alone (a GET,
/// far cheaper than the query) and serves the kept answer while it is current, so no node serves another's stale data.
/// </summary>
public sealed class RedisRankingStore : IRankingStore, IReportReview, IPromptPoems
{
    /// <summary>The prefix of every key unless another is given.</summary>
    public const string DefaultPrefix = "vf:";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] PassingErrors = ["LOADING", "BUSY", "MISCONF", "READONLY", "MASTERDOWN", "NOREPLICAS", "TRYAGAIN", "CLUSTERDOWN"];

    // Query forms are few (tables, orders, limits, prompt days); past this many, all are dropped and kept anew.
    private const int MaxCachedAnswers = 4096;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, CachedAnswer> _answers = new(StringComparer.Ordinal);
    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly RedisKeys _keys;

    private RedisRankingStore(ConnectionMultiplexer connection, string prefix)
    {
        _connection = connection;
        _db = connection.GetDatabase();
        _keys = new RedisKeys(prefix);
        Endpoint = connection.Configuration;
    }

    /// <summary>The Redis server as configured.</summary>
    public string Endpoint { get; }

    /// <summary>Distinct reports (by player and by address) that hide a record (at least 1).</summary>
    public int ReportThreshold { get; set; } = 3;

    /// <summary>
    /// Connects to Redis at "host:port". An unreachable server is not an error here: the store answers
    /// <see cref="StoreUnavailableException"/> until it is reachable and reconnects by itself.
    /// </summary>
    public static RedisRankingStore Connect(string endpoint, string prefix = DefaultPrefix)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(endpoint);
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = (int)CallTimeout.TotalMilliseconds;
        options.SyncTimeout = (int)CallTimeout.TotalMilliseconds;
        options.AsyncTimeout = (int)CallTimeout.TotalMilliseconds;
        // Without a connection a call fails at once instead of waiting in a queue: the caller answers 503.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        options.ClientName = "versefold";
        // For reading the persistence settings at the start; the store never sends other admin commands.
        options.AllowAdmin = true;
        return new RedisRankingStore(ConnectionMultiplexer.Connect(options), prefix);
    }

    /// <summary>The server's persistence settings ("appendonly", "appendfsync"), or null when it cannot tell.</summary>
    public async Task<(string AppendOnly, string AppendFsync)?> PersistenceAsync()
    {
        try
        {
            var server = _connection.GetServers().FirstOrDefault(s => s.IsConnected);
            if (server is null)
            {
                return null;
            }

            var settings = await server.ConfigGetAsync("append*").ConfigureAwait(false);
            var values = settings.ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase);
            return (values.GetValueOrDefault("appendonly", "?"), values.GetValueOrDefault("appendfsync", "?"));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public async ValueTask<string?> ReadRecordAsync(string table, string key, CancellationToken ct = default)
    {
        var body = await Call(() => _db.HashGetAsync(_keys.Bodies(table), key)).ConfigureAwait(false);
        return body.IsNull ? null : (string?)body;
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> QueryAsync(RankingQuery query, CancellationToken ct = default)
    {
        var order = query.Order switch
        {
            RankingOrder.Like => _keys.ByLike(query.Table),
            RankingOrder.Date => _keys.ByDate(query.Table),
            _ => _keys.ByKey(query.Table),
        };
        return TopAsync(query.Table, order, query.FromLast, query.Limit);
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> TopAsync(string promptId, RankingOrder order, int limit, CancellationToken ct = default)
    {
        const string table = "theme";
        var set = order == RankingOrder.Date ? _keys.PromptByDate(table, promptId) : _keys.PromptByLike(table, promptId);
        return TopAsync(table, set, fromLast: true, limit);
    }

    /// <inheritdoc />
    public async ValueTask<WriteOutcome> ApplyAsync(IReadOnlyList<RecordWrite> writes, CancellationToken ct = default)
    {
        var args = new RedisValue[3 + (writes.Count * 7)];
        args[0] = _keys.Prefix;
        args[1] = ReportThreshold;
        args[2] = writes.Count;
        var at = 3;
        foreach (var write in writes)
        {
            ReadOnlySpan<RedisValue> fields = write switch
            {
                CreateRecord create => ["c", create.Table, create.Key, create.Json, Text(create.Like), Text(create.Date), PromptOf(create.Table, create.Json)],
                IncrementLike like => ["l", like.Table, like.Key, Text(like.Amount), like.Player ?? string.Empty, string.Empty, string.Empty],
                ReportRecord report => ["r", report.Table, report.Key, report.Player, report.Address ?? string.Empty, string.Empty, string.Empty],
                _ => throw new ArgumentException($"unknown write {write.GetType().Name}", nameof(writes)),
            };
            fields.CopyTo(args.AsSpan(at));
            at += 7;
        }

        var answer = (RedisResult[])(await Call(() => _db.ScriptEvaluateAsync(RedisScripts.Apply, values: args)).ConfigureAwait(false))!;
        var status = (WriteStatus)(int)answer[0];
        if (status != WriteStatus.Applied)
        {
            return WriteOutcome.Refused(status, writes[(int)answer[1] - 1]);
        }

        var counts = new long?[writes.Count];
        for (var i = 0; i < writes.Count; i++)
        {
            var text = (string?)answer[i + 1];
            counts[i] = string.IsNullOrEmpty(text) ? null : long.Parse(text, CultureInfo.InvariantCulture);
        }

        return new WriteOutcome(WriteStatus.Applied, null, counts);
    }

    /// <inheritdoc />
    public async ValueTask ImportRecordAsync(string table, string key, string json, CancellationToken ct = default)
    {
        string body;
        long? like;
        long? date;
        string? prompt;
        using (var document = JsonDocument.Parse(json))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException("a record is a JSON object", nameof(json));
            }

            body = JsonSerializer.Serialize(root);
            like = IntegerChild(root, "like");
            date = IntegerChild(root, "date");
            prompt = table == "theme" && root.TryGetProperty("prompt", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }

        RedisValue[] args = [_keys.Prefix, table, key, body, like is { } l ? Text(l) : string.Empty, date is { } d ? Text(d) : string.Empty, prompt ?? string.Empty];
        await Call(() => _db.ScriptEvaluateAsync(RedisScripts.Import, values: args)).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<ReportedPoem>> ListReportedAsync(CancellationToken ct = default)
    {
        var poems = new List<ReportedPoem>();
        foreach (var table in Tree.RankingTables.Names)
        {
            var reported = await Call(() => _db.SortedSetRangeByRankWithScoresAsync(_keys.Reported(table))).ConfigureAwait(false);
            var hidden = await Call(() => _db.HashGetAllAsync(_keys.HiddenBodies(table))).ConfigureAwait(false);
            var reviewed = await Call(() => _db.SetMembersAsync(_keys.Reviewed(table))).ConfigureAwait(false);
            var counts = reported.ToDictionary(e => (string)e.Element!, e => (long)e.Score, StringComparer.Ordinal);
            var hiddenBodies = hidden.ToDictionary(e => (string)e.Name!, e => (string)e.Value!, StringComparer.Ordinal);
            var reviewedKeys = reviewed.Select(v => (string)v!).ToHashSet(StringComparer.Ordinal);
            foreach (var key in counts.Keys.Union(hiddenBodies.Keys))
            {
                var isHidden = hiddenBodies.TryGetValue(key, out var json);
                json ??= await ReadRecordAsync(table, key, ct).ConfigureAwait(false) ?? "null";
                poems.Add(new ReportedPoem(table, key, counts.GetValueOrDefault(key), isHidden, reviewedKeys.Contains(key), json));
            }
        }

        return poems
            .OrderByDescending(p => p.Hidden)
            .ThenByDescending(p => p.Reports)
            .ThenBy(p => p.Table, StringComparer.Ordinal)
            .ThenBy(p => p.Key, StringComparer.Ordinal)
            .ToList();
    }

    /// <inheritdoc />
    public async ValueTask<bool> HideAsync(string table, string key, CancellationToken ct = default) =>
        (int)await Call(() => _db.ScriptEvaluateAsync(RedisScripts.Hide, values: [_keys.Prefix, table, key])).ConfigureAwait(false) == 1;

    /// <inheritdoc />
    public async ValueTask<bool> RestoreAsync(string table, string key, CancellationToken ct = default) =>
        (int)await Call(() => _db.ScriptEvaluateAsync(RedisScripts.Restore, values: [_keys.Prefix, table, key])).ConfigureAwait(false) == 1;

    /// <summary>Removes every key of this store's prefix (tests and a fresh deployment only).</summary>
    public async Task ClearAsync()
    {
        foreach (var server in _connection.GetServers())
        {
            await foreach (var key in server.KeysAsync(pattern: _keys.Prefix + "*").ConfigureAwait(false))
            {
                await _db.KeyDeleteAsync(key).ConfigureAwait(false);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose() => _connection.Dispose();

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static long? IntegerChild(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : null;

    // The rules have checked the record; only a theme poem's day is read back out of it.
    private static string PromptOf(string table, string json)
    {
        if (table != "theme" || !json.Contains("\"prompt\"", StringComparison.Ordinal))
        {
            return string.Empty;
        }

        using var document = JsonDocument.Parse(json);
        return document.RootElement.TryGetProperty("prompt", out var prompt) && prompt.ValueKind == JsonValueKind.String
            ? prompt.GetString() ?? string.Empty
            : string.Empty;
    }

    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException or TimeoutException || IsPassing(e))
        {
            throw new StoreUnavailableException("the ranking store (Redis) is unavailable", e);
        }
    }

    // States Redis leaves by itself: loading its files after a restart, unable to persist (a full disk), a replica
    // that is not yet a master. Not a fault of the request, so 503 rather than 500.
    private static bool IsPassing(Exception e) =>
        e is RedisServerException && PassingErrors.Any(prefix => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    private async ValueTask<IReadOnlyList<StoredRecord>> TopAsync(string table, RedisKey order, bool fromLast, int limit)
    {
        var form = $"{order}|{(fromLast ? 'L' : 'F')}|{limit}";
        var version = _keys.Version(table);
        if (_answers.TryGetValue(form, out var kept))
        {
            var current = await Call(() => _db.StringGetAsync(version)).ConfigureAwait(false);
            if ((current.IsNull ? "0" : (string?)current) == kept.Version)
            {
                return kept.Records;
            }
        }

        var answer = (RedisResult[])(await Call(() => _db.ScriptEvaluateAsync(RedisScripts.Top, [order, _keys.Bodies(table), version], [fromLast ? "1" : "0", limit])).ConfigureAwait(false))!;
        var keys = (RedisResult[])answer[0]!;
        var values = (RedisResult[])answer[1]!;
        var records = new List<StoredRecord>(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            if (!values[i].IsNull)
            {
                records.Add(new StoredRecord((string)keys[i]!, (byte[])values[i]!));
            }
        }

        // The script reads largest first for the last N; callers always get ascending order.
        if (fromLast)
        {
            records.Reverse();
        }

        if (_answers.Count >= MaxCachedAnswers)
        {
            _answers.Clear();
        }

        _answers[form] = new CachedAnswer((string)answer[2]!, records);
        return records;
    }

    private sealed record CachedAnswer(string Version, IReadOnlyList<StoredRecord> Records);
}
