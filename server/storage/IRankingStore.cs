namespace Versefold.Server.Storage;

/// <summary>
/// Keeps the ranking records. Implementations serve ordered queries from indexes and apply a batch
/// of writes all or nothing.
/// </summary>
public interface IRankingStore : IDisposable
{
    /// <summary>The JSON object text of one record, or null when there is none.</summary>
    ValueTask<string?> ReadRecordAsync(string table, string key, CancellationToken ct = default);

    /// <summary>The records a query selects, in ascending order of its child (ties by key).</summary>
    ValueTask<IReadOnlyList<StoredRecord>> QueryAsync(RankingQuery query, CancellationToken ct = default);

    /// <summary>Applies every write in one transaction, or none of them.</summary>
    ValueTask<WriteOutcome> ApplyAsync(IReadOnlyList<RecordWrite> writes, CancellationToken ct = default);

    /// <summary>
    /// Stores a record as given, replacing any record under its key, without the rules.
    /// For maintenance and for seeding tests in-process; never reachable over HTTP.
    /// </summary>
    ValueTask ImportRecordAsync(string table, string key, string json, CancellationToken ct = default);
}
