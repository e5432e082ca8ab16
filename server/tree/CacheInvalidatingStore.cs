using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>
/// A store whose committed writes, imports included, mark the cached query answers of their tables
/// as stale, whoever makes them.
/// </summary>
public sealed class CacheInvalidatingStore(IRankingStore inner, QueryCache cache) : IRankingStore
{
    /// <inheritdoc />
    public ValueTask<string?> ReadRecordAsync(string table, string key, CancellationToken ct = default) =>
        inner.ReadRecordAsync(table, key, ct);

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> QueryAsync(RankingQuery query, CancellationToken ct = default) =>
        inner.QueryAsync(query, ct);

    /// <inheritdoc />
    public async ValueTask<WriteOutcome> ApplyAsync(IReadOnlyList<RecordWrite> writes, CancellationToken ct = default)
    {
        var outcome = await inner.ApplyAsync(writes, ct).ConfigureAwait(false);
        if (outcome.Status == WriteStatus.Applied)
        {
            foreach (var table in writes.Select(w => w.Table).Distinct())
            {
                cache.Invalidate(table);
            }
        }

        return outcome;
    }

    /// <inheritdoc />
    public async ValueTask ImportRecordAsync(string table, string key, string json, CancellationToken ct = default)
    {
        try
        {
            await inner.ImportRecordAsync(table, key, json, ct).ConfigureAwait(false);
        }
        finally
        {
            // Even a failed import may have reached the file before failing.
            cache.Invalidate(table);
        }
    }

    /// <inheritdoc />
    public void Dispose() => inner.Dispose();
}
