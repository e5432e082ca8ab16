using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>
/// Answers of table queries, kept until the next write to their table. Each table has a generation
/// that a write raises after its commit; an answer is served only while its generation is current,
/// so a query that raced a write is never served stale.
/// </summary>
public sealed class QueryCache
{
    private readonly ConcurrentDictionary<RankingQuery, Entry> _entries = new();
    private readonly ConcurrentDictionary<string, StrongBox<long>> _generations = new(StringComparer.Ordinal);

    /// <summary>The table's current generation; read it before running the query.</summary>
    public long Generation(string table) => Volatile.Read(ref Box(table).Value);

    /// <summary>A cached answer that is still current.</summary>
    public bool TryGet(RankingQuery query, out byte[] body)
    {
        if (_entries.TryGetValue(query, out var entry) && entry.Generation == Generation(query.Table))
        {
            body = entry.Body;
            return true;
        }

        body = [];
        return false;
    }

    /// <summary>Keeps an answer computed at the given generation.</summary>
    public void Put(RankingQuery query, long generation, byte[] body) => _entries[query] = new Entry(generation, body);

    /// <summary>Marks every answer of the table as stale; call after a committed write.</summary>
    public void Invalidate(string table) => Interlocked.Increment(ref Box(table).Value);

    private StrongBox<long> Box(string table) => _generations.GetOrAdd(table, static _ => new StrongBox<long>());

    private sealed record Entry(long Generation, byte[] Body);
}
