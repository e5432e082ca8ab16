/*
 * Holds the query cache to its byte budget in two ways. One test fills the ranking tables of a
 * running server with the largest records, sends it many distinct queries over HTTP, and then
 * checks both the cache's own byte count and the growth of the heap. The other drives a cache
 * directly with small bodies, to see which entries leave once the budget is passed.
 */
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;
using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Tree;

public sealed class QueryCacheTests
{
    [Fact]
    public async Task EveryDistinctQueryOverFullTablesStaysWithinTheBudget()
    {
        await using var server = await TestServer.StartAsync();
        // The largest records there can be: every character an emoji, escaped to 12 bytes.
        var emoji = string.Concat(Enumerable.Repeat("😀", RecordSchema.MaxLyricLength));
        var name = string.Concat(Enumerable.Repeat("😀", RecordSchema.MaxAuthorLength));
        foreach (var table in RankingTables.Names)
        {
            for (var i = 0; i < 100; i++)
            {
                await server.Host.Store.ImportRecordAsync(table, TestServer.NewKey(), RecordSchema.Serialize(name, name, emoji, i, i));
            }
        }

        // Taken after the import, so the stored records belong to the baseline and do not count as
        // memory held by answers.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        foreach (var table in RankingTables.Names)
        {
            foreach (var order in new[] { "like", "date", "$key" })
            {
                foreach (var end in new[] { "limitToFirst", "limitToLast" })
                {
                    // Three orders, two ends and 100 limits make 600 distinct queries per table,
                    // so no request repeats an earlier one.
                    for (var limit = 1; limit <= 100; limit++)
                    {
                        using var response = await server.Client.GetAsync($"/db/ranking/{table}.json?orderBy=\"{order}\"&{end}={limit}");
                        Assert.Equal(200, (int)response.StatusCode);
                    }
                }
            }
        }

        var retained = GC.GetTotalMemory(forceFullCollection: true) - before;
        var cache = server.Host.Cache!;
        Assert.True(cache.Bytes <= cache.MaxBytes, $"{cache.Bytes} bytes cached over a budget of {cache.MaxBytes}");
        // Unbounded, these answers held about 390 MB; other tests running beside this one leave some too.
        Assert.True(retained < 128L << 20, $"{retained >> 20} MB retained");
    }

    [Fact]
    public void StaleAnswersLeaveFirstAndCurrentOnesAreStillServed()
    {
        var cache = new QueryCache(maxBytes: 4000);
        var stale = new RankingQuery("solo", RankingOrder.Like, true, 1);
        cache.Put(stale, cache.Generation("solo"), new byte[900]);
        cache.Invalidate("solo");
        var current = new RankingQuery("duet", RankingOrder.Like, true, 1);
        cache.Put(current, cache.Generation("duet"), new byte[900]);
        // With the stale entry, five bodies of 900 bytes come to 4500, so they cannot all stay
        // within 4000.
        for (var limit = 2; limit <= 4; limit++)
        {
            cache.Put(current with { Limit = limit }, cache.Generation("duet"), new byte[900]);
        }

        Assert.True(cache.Bytes <= cache.MaxBytes);
        Assert.False(cache.TryGet(stale, out _));
        // The newest entry must outlive the eviction that made room for it.
        Assert.True(cache.TryGet(current with { Limit = 4 }, out var body));
        Assert.Equal(900, body.Length);
    }
}
