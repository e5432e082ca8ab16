using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>
/// Answers of table queries, kept until the next write to their table. Each table has a generation
/// that a write raises after its commit; an answer is served only while its generation is current,
/// so a query that raced a write is never served stale. The answers kept never hold more than a
/// budget of bytes: past it, stale answers go first, then any but the newest.
/// </summary>
public sealed class QueryCache
{
    /// <summary>The budget when none is given.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<RankingQuery, Entry> _entries = new();
    private readonly ConcurrentDictionary<string, StrongBox<long>> _generations = new(StringComparer.Ordinal);
    private readonly Lock _changing = new();
    private long _bytes;

    /// <summary>A cache that keeps at most <paramref name="maxBytes"/> bytes of answers.</summary>
    public QueryCache(long maxBytes = DefaultMaxBytes) => MaxBytes = Math.Max(0, maxBytes);

    /// <summary>The budget of bytes.</summary>
    public long MaxBytes { get; }

    /// <summary>Bytes of the answers kept now.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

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

    /// <summary>Keeps an answer computed at the given generation, when it fits the budget.</summary>
    public void Put(RankingQuery query, long generation, byte[] body)
    {
        // An answer of more than a quarter of the budget would push out many others.
        if (body.Length > MaxBytes / 4)
        {
            return;
        }

        lock (_changing)
        {
            if (_entries.TryGetValue(query, out var old))
            {
                Interlocked.Add(ref _bytes, -old.Body.Length);
            }

            _entries[query] = new Entry(generation, body);
            Interlocked.Add(ref _bytes, body.Length);
            if (Bytes > MaxBytes)
            {
                EvictLocked(keep: query);
            }
        }
    }

    /// <summary>Marks every answer of the table as stale; call after a committed write.</summary>
    public void Invalidate(string table) => Interlocked.Increment(ref Box(table).Value);

    private void EvictLocked(RankingQuery keep)
    {
        // Stale answers can never be served again; drop them before current ones, down to three quarters.
        foreach (var stalePass in new[] { true, false })
        {
            foreach (var (query, entry) in _entries)
            {
                if (Bytes <= MaxBytes * 3 / 4)
                {
                    return;
                }

                if (query != keep && (entry.Generation != Generation(query.Table)) == stalePass && _entries.TryRemove(query, out _))
                {
                    Interlocked.Add(ref _bytes, -entry.Body.Length);
                }
            }
        }
    }

    private StrongBox<long> Box(string table) => _generations.GetOrAdd(table, static _ => new StrongBox<long>());

    private sealed record Entry(long Generation, byte[] Body);
}
