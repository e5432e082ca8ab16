using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Versefold.Server.Hosting;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>The tree behind /db: checks requests against the rules, runs them on the store.</summary>
public sealed class TreeService
{
    private static readonly JsonDocumentOptions BodyOptions = new()
    {
        MaxDepth = 16,
        AllowDuplicateProperties = false,
    };

    private const int MaxKnownQueries = 4096;

    private readonly ConcurrentDictionary<string, RankingQuery> _knownQueries = new(StringComparer.Ordinal);
    private readonly IRankingStore _store;
    private readonly Moderation.BlockList? _blockList;
    private readonly QueryCache? _cache;
    private readonly ILogger<TreeService> _logger;
    private readonly WriteRateLimit? _limiter;
    private readonly RefusalLog? _refusals;

    /// <summary>
    /// Creates the service over a store; the cache is optional, and when given, the store must
    /// invalidate it on writes (<see cref="CacheInvalidatingStore"/>). The limiter, when given,
    /// is charged one token per record a write creates or likes; refusals are counted into the log.
    /// </summary>
    public TreeService(IRankingStore store, QueryCache? cache, ILogger<TreeService> logger, Moderation.BlockList? blockList = null, WriteRateLimit? limiter = null, RefusalLog? refusals = null)
    {
        _blockList = blockList;
        _store = store;
        _cache = cache;
        _logger = logger;
        _limiter = limiter;
        _refusals = refusals;
    }

    /// <summary>
    /// A cached answer for a table query seen before in exactly this form, without parsing it again;
    /// false sends the caller to <see cref="ReadAsync"/>.
    /// </summary>
    public bool TryAnswerFromCache(string rawPath, string rawQuery, out TreeResponse response)
    {
        response = default;
        if (_cache is null || !_knownQueries.TryGetValue(rawPath + rawQuery, out var query) || !_cache.TryGet(query, out var body))
        {
            return false;
        }

        response = new TreeResponse(StatusCodes.Status200OK, body);
        return true;
    }

    /// <summary>GET: the value at a path, or the children a table query selects.</summary>
    /// <param name="rawQuery">The query string as sent, for recognising the same query next time.</param>
    public async ValueTask<TreeResponse> ReadAsync(string rawPath, string rawQuery, IQueryCollection query, CancellationToken ct)
    {
        if (!TreePath.TryParse(rawPath, out var path, out var error) || !ReadRules.TryPlan(path, query, out var read, out error))
        {
            return TreeResponse.Refused(error!);
        }

        if (read!.Query is { } tableQuery)
        {
            // Bounded: spellings beyond the limit are still answered, just parsed each time.
            if (_cache is not null && _knownQueries.Count < MaxKnownQueries)
            {
                _knownQueries.TryAdd(rawPath + rawQuery, tableQuery);
            }

            return await QueryAsync(tableQuery, ct).ConfigureAwait(false);
        }

        var json = await _store.ReadRecordAsync(read.Table, read.Key, ct).ConfigureAwait(false);
        if (json is null || read.BelowField)
        {
            return TreeResponse.Null;
        }

        if (read.Field is null)
        {
            return TreeResponse.Ok(json);
        }

        using var document = JsonDocument.Parse(json);
        return document.RootElement.TryGetProperty(read.Field, out var value)
            ? TreeResponse.Ok(value.GetRawText())
            : TreeResponse.Null;
    }

    /// <summary>PUT: sets the value at one path.</summary>
    public ValueTask<TreeResponse> SetAsync(string rawPath, ReadOnlyMemory<byte> body, string client, CancellationToken ct) =>
        WriteAsync(rawPath, body, isUpdate: false, client, ct);

    /// <summary>PATCH: writes a map of relative paths to values, all or nothing.</summary>
    public ValueTask<TreeResponse> UpdateAsync(string rawPath, ReadOnlyMemory<byte> body, string client, CancellationToken ct) =>
        WriteAsync(rawPath, body, isUpdate: true, client, ct);

    /// <summary>
    /// Whether the client may write at all now, taking the write's first token before anything else is done: so
    /// however many writes race, refused ones and accepted ones alike are held to the bucket. False comes with
    /// the 429 to send. Every write (<see cref="SetAsync"/>, <see cref="UpdateAsync"/>, <see cref="RefuseWrite"/>)
    /// comes after it; a write of more records pays the rest when its records are known.
    /// </summary>
    public bool MayWrite(string client, out TreeResponse refusal)
    {
        refusal = default;
        if (_limiter is null || _limiter.TryTake(client, 1, out var retryAfter))
        {
            return true;
        }

        refusal = RateLimited(client, retryAfter);
        return false;
    }

    /// <summary>A write refused before it reached the rules (bad method, bad body): logged and counted; its token is paid.</summary>
    public TreeResponse RefuseWrite(string rawPath, string client, TreeError error) => Refuse(rawPath, client, error);

    private async ValueTask<TreeResponse> QueryAsync(RankingQuery query, CancellationToken ct)
    {
        if (_cache is not null && _cache.TryGet(query, out var cached))
        {
            return new TreeResponse(StatusCodes.Status200OK, cached);
        }

        var generation = _cache?.Generation(query.Table) ?? 0;
        var records = await _store.QueryAsync(query, ct).ConfigureAwait(false);
        var body = records.Count == 0 ? TreeResponse.Null.Body : ToJsonObject(records);
        _cache?.Put(query, generation, body);
        return new TreeResponse(StatusCodes.Status200OK, body);
    }

    private async ValueTask<TreeResponse> WriteAsync(string rawPath, ReadOnlyMemory<byte> body, bool isUpdate, string client, CancellationToken ct)
    {
        if (!TreePath.TryParse(rawPath, out var path, out var error))
        {
            return RefuseWrite(rawPath, client, error!);
        }

        if (!JsonBody.TryParse(body, BodyOptions, out var document, out error))
        {
            return RefuseWrite(rawPath, client, error!);
        }

        using (document)
        {
            IReadOnlyList<PlannedWrite> writes;
            var planned = isUpdate
                ? WriteRules.TryPlanUpdate(path, document.RootElement, out writes, out error)
                : WriteRules.TryPlanSet(path, document.RootElement, out writes, out error);
            if (!planned)
            {
                return RefuseWrite(rawPath, client, error!);
            }

            if (_blockList is not null && Moderation.BlockedWordCheck.Check(_blockList, writes.Select(w => w.Write)) is { } blocked)
            {
                return RefuseWrite(rawPath, client, blocked);
            }

            // Each record created or liked costs a token, so one large update weighs as much as its entries;
            // the first was paid on the way in.
            if (_limiter is not null && writes.Count > 1 && !_limiter.TryTake(client, writes.Count - 1, out var retryAfter))
            {
                return RateLimited(client, retryAfter);
            }

            if (writes.Count == 0)
            {
                return TreeResponse.Ok("{}");
            }

            // A report carries where it came from, so many ids from one address count as one reporter.
            var outcome = await _store.ApplyAsync(writes.Select(w => w.Write is ReportRecord report ? report with { Address = ReporterAddress.Of(client) } : w.Write).ToList(), ct).ConfigureAwait(false);
            if (outcome.Status != WriteStatus.Applied)
            {
                return Refuse(rawPath, client, Describe(outcome));
            }

            ServerLog.Written(_logger, LogText.Escape(rawPath), writes.Count);
            return TreeResponse.Ok(isUpdate ? UpdateAnswer(writes, outcome) : ValueOf(writes[0], outcome.LikeCounts[0]));
        }
    }

    private TreeResponse Refuse(string rawPath, string client, TreeError error)
    {
        ServerLog.WriteRefused(_logger, LogText.Escape(rawPath), error.Status, LogText.Escape(error.Message));
        _refusals?.Add(client, rateLimited: false);
        return TreeResponse.Refused(error);
    }

    private TreeResponse RateLimited(string client, TimeSpan retryAfter)
    {
        ServerLog.RateLimited(_logger, LogText.Escape(client));
        _refusals?.Add(client, rateLimited: true);
        return TreeResponse.Refused(
            new TreeError(StatusCodes.Status429TooManyRequests, "too many writes from this address; try again shortly"),
            retryAfter: Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)));
    }

    private static TreeError Describe(WriteOutcome outcome)
    {
        var where = $"ranking/{outcome.Failed!.Table}/{outcome.Failed.Key}";
        return outcome.Status switch
        {
            WriteStatus.RecordExists => TreeError.Conflict($"{where}: the record exists and is never overwritten", ErrorCodes.RecordExists),
            WriteStatus.RecordMissing => TreeError.NotFound($"{where}: no such record"),
            WriteStatus.AlreadyLiked => TreeError.Conflict($"{where}: this player has liked it already", ErrorCodes.AlreadyLiked),
            WriteStatus.AlreadyReported => TreeError.Conflict($"{where}: this player has reported it already", ErrorCodes.AlreadyReported),
            _ => TreeError.Conflict($"{where}: like cannot be raised further"),
        };
    }

    private static string ValueOf(PlannedWrite write, long? likeCount) => write.Write switch
    {
        CreateRecord create => create.Json,
        ReportRecord => "true",
        _ => likeCount!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static string UpdateAnswer(IReadOnlyList<PlannedWrite> writes, WriteOutcome outcome)
    {
        var answer = new StringBuilder("{");
        for (var i = 0; i < writes.Count; i++)
        {
            if (i > 0)
            {
                answer.Append(',');
            }

            answer.Append(JsonSerializer.Serialize(writes[i].ClientPath)).Append(':').Append(ValueOf(writes[i], outcome.LikeCounts[i]));
        }

        return answer.Append('}').ToString();
    }

    // Bodies are stored JSON, so the object is joined from their bytes in one buffer.
    private static byte[] ToJsonObject(IReadOnlyList<StoredRecord> records)
    {
        var keys = new byte[records.Count][];
        var length = 1 + records.Count; // the braces and the commas between entries
        for (var i = 0; i < records.Count; i++)
        {
            keys[i] = JsonEncodedText.Encode(records[i].Key).EncodedUtf8Bytes.ToArray();
            length += keys[i].Length + 3 + records[i].JsonUtf8.Length;
        }

        var json = new byte[length];
        var at = 0;
        json[at++] = (byte)'{';
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0)
            {
                json[at++] = (byte)',';
            }

            json[at++] = (byte)'"';
            keys[i].CopyTo(json, at);
            at += keys[i].Length;
            json[at++] = (byte)'"';
            json[at++] = (byte)':';
            records[i].JsonUtf8.CopyTo(json, at);
            at += records[i].JsonUtf8.Length;
        }

        json[at] = (byte)'}';
        return json;
    }
}
