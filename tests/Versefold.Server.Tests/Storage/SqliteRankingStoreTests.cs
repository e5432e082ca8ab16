/*
 * Tests the SQLite store where its own workings matter: query plans, writes grouped into one
 * transaction, and data kept in its file. Most tests open a store in a temporary folder and call
 * it directly, and one goes through a running server to include its cached answers. Folders are
 * declared before their stores, so the store is disposed first and its file is closed before the
 * folder goes.
 */
using System.Text.Json;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;
using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Storage;

public sealed class SqliteRankingStoreTests
{
    public static TheoryData<RankingOrder, bool> AllQueries => new()
    {
        { RankingOrder.Like, true }, { RankingOrder.Like, false },
        { RankingOrder.Date, true }, { RankingOrder.Date, false },
        { RankingOrder.Key, true }, { RankingOrder.Key, false },
    };

    /// <summary>
    /// Reads SQLite's query plan instead of timing anything. SEARCH means that an index is used to
    /// find the rows, while SCAN would walk the table and TEMP B-TREE would mean a separate sort.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllQueries))]
    public async Task OrderedQueriesSearchAnIndexWithoutSorting(RankingOrder order, bool fromLast)
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        for (var i = 0; i < 50; i++)
        {
            await store.ApplyAsync([Create("solo", i)]);
        }

        var plan = store.ExplainQuery(new RankingQuery("solo", order, fromLast, 10));

        Assert.All(plan, step => Assert.StartsWith("SEARCH records USING ", step, StringComparison.Ordinal));
        Assert.DoesNotContain(plan, step => step.Contains("TEMP B-TREE", StringComparison.Ordinal));
        // Ordering by key needs no index of its own, because the primary key already holds the
        // rows in that order.
        var expected = order switch
        {
            RankingOrder.Like => "INDEX records_by_like",
            RankingOrder.Date => "INDEX records_by_date",
            _ => "PRIMARY KEY",
        };
        Assert.Contains(plan, step => step.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Fills the server's cache with an answer, then imports straight into the store and expects
    /// the next request to show the new record.
    /// </summary>
    [Fact]
    public async Task ImportedRecordWithoutLikeIsServedAtOnceAndSortsFirst()
    {
        await using var server = await TestServer.StartAsync();
        var liked = await server.PostAsync("solo");
        await server.LikeAsync("solo", liked, 1);
        var plain = await server.PostAsync("solo");
        // The limit of 3 exceeds the two poems posted, so the imported record has room in the same
        // query.
        const string top3 = "ranking/solo.json?orderBy=\"like\"&limitToLast=3";
        Assert.Equal(2, (await server.GetJsonAsync(top3)).EnumerateObject().Count()); // now cached
        var odd = TestServer.NewKey();
        await server.Host.Store.ImportRecordAsync("solo", odd, """{"author1":"a","lyric":"x","date":5}""");

        var answer = await server.GetJsonAsync(top3);
        // Names are compared in document order: no counter first, then the unliked poem, then the
        // liked one.
        Assert.Equal([odd, plain, liked], answer.EnumerateObject().Select(p => p.Name));
        Assert.False(answer.GetProperty(odd).TryGetProperty("like", out _));

        // Without a counter to raise, an increment is refused rather than inventing one.
        using var response = await server.PutAsync($"ranking/solo/{odd}/like", TestServer.Increment);
        await ErrorAssert.RefusedAsync(response, 409, "like cannot be raised");
    }

    /// <summary>
    /// The increment names no player, so the refusal can only come from the counter: adding 1 to
    /// long.MaxValue would overflow.
    /// </summary>
    [Fact]
    public async Task IncrementAtTheLargestCountIsRefusedAndKeepsTheCount()
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        var key = TestServer.NewKey();
        await store.ImportRecordAsync("duet", key, $$"""{"author1":"a","lyric":"x","like":{{long.MaxValue}},"date":5}""");

        var outcome = await store.ApplyAsync([new IncrementLike("duet", key, 1)]);

        Assert.Equal(WriteStatus.LikeNotIncrementable, outcome.Status);
        using var record = JsonDocument.Parse((await store.ReadRecordAsync("duet", key))!);
        Assert.Equal(long.MaxValue, record.RootElement.GetProperty("like").GetInt64());
    }

    /// <summary>
    /// Sends good and failing batches at the same time and checks that a refusal undoes its own
    /// batch only, even when several share a transaction.
    /// </summary>
    [Fact]
    public async Task WritesCommittedTogetherKeepTheirOwnOutcomes()
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        var existing = TestServer.NewKey();
        await store.ApplyAsync([Create("solo", 0, existing)]);

        // Many writers at once, so that the writer takes several of them into one transaction.
        var cases = Enumerable.Range(0, 200).Select(i => (Kind: i % 4, Key: TestServer.NewKey())).ToList();
        // Kind 1 fails on the existing key and kind 3 on a like in a table without that record.
        // Kind 2 also likes the one shared record, so those 50 batches compete for a single
        // counter.
        var outcomes = await Task.WhenAll(cases.Select(c => Task.Run(async () => await store.ApplyAsync(c.Kind switch
        {
            0 => [Create("solo", 1, c.Key)],
            1 => [Create("solo", 1, c.Key), Create("solo", 1, existing)],
            2 => [Create("solo", 1, c.Key), new IncrementLike("solo", c.Key, 1), new IncrementLike("solo", existing, 1)],
            _ => [Create("solo", 1, c.Key), new IncrementLike("duet", c.Key, 1)],
        }))));

        for (var i = 0; i < cases.Count; i++)
        {
            var expected = cases[i].Kind switch
            {
                0 or 2 => WriteStatus.Applied,
                1 => WriteStatus.RecordExists,
                _ => WriteStatus.RecordMissing,
            };
            Assert.Equal(expected, outcomes[i].Status);
            var stored = await store.ReadRecordAsync("solo", cases[i].Key);
            // Each batch starts with a valid create, so finding that record after a refusal would
            // mean a batch was half kept.
            Assert.Equal(expected == WriteStatus.Applied, stored is not null);
        }

        // Entry 2 is the count of the shared record. The batches finish in no fixed order, so the
        // counts are sorted; a gap or a duplicate in 1 to 50 would betray a lost or shared
        // increment.
        var increments = outcomes.Where((_, i) => cases[i].Kind == 2).Select(o => o.LikeCounts[2]!.Value).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 50).Select(n => (long)n), increments);
        using var record = JsonDocument.Parse((await store.ReadRecordAsync("solo", existing))!);
        Assert.Equal(50, record.RootElement.GetProperty("like").GetInt64());
    }

    /// <summary>
    /// The inner block disposes the first store before the second opens, so the record and its like
    /// can only come from the file.
    /// </summary>
    [Fact]
    public async Task RecordsSurviveReopeningTheFile()
    {
        using var folder = new TempFolder();
        var key = TestServer.NewKey();
        using (var store = SqliteRankingStore.OpenInFolder(folder.Path))
        {
            await store.ApplyAsync([Create("theme", 1, key), new IncrementLike("theme", key, 1)]);
        }

        using var reopened = SqliteRankingStore.OpenInFolder(folder.Path);
        var records = await reopened.QueryAsync(new RankingQuery("theme", RankingOrder.Like, true, 10));
        var record = Assert.Single(records);
        Assert.Equal(key, record.Key);
        Assert.Equal(1, JsonDocument.Parse(record.JsonUtf8).RootElement.GetProperty("like").GetInt64());
    }

    /// <summary>
    /// Refuses many likes of one player at once, then makes both records likeable and lets the same
    /// player like them.
    /// </summary>
    [Fact]
    public async Task RefusedLikesAmongGroupedOnesLeaveNoTraceOfTheirPlayer()
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        var missing = TestServer.NewKey();
        var counterless = TestServer.NewKey();
        var player = TestServer.NewPlayerId();

        // The store's very first write is refused: nothing was written, and it goes on serving.
        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new IncrementLike("solo", missing, 1, player)])).Status);
        await store.ImportRecordAsync("solo", counterless, """{"author1":"a","lyric":"x","date":5}""");
        // Even numbers aim at the missing record and odd ones at the record without a counter, so
        // two kinds of refusal are mixed.
        var refused = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
            await store.ApplyAsync([new IncrementLike("solo", i % 2 == 0 ? missing : counterless, 1, player)]))));
        Assert.All(refused, o => Assert.NotEqual(WriteStatus.Applied, o.Status));

        // Once both can be liked, the same player's like counts: no row of the refused ones was left.
        await store.ApplyAsync([Create("solo", 1, missing)]);
        await store.ImportRecordAsync("solo", counterless, """{"author1":"a","lyric":"x","like":0,"date":5}""");
        foreach (var key in new[] { missing, counterless })
        {
            // AlreadyLiked here would mean that a refused like had left its player behind; the
            // second attempt shows that the accepted one is remembered.
            var outcome = await store.ApplyAsync([new IncrementLike("solo", key, 1, player)]);
            Assert.Equal(WriteStatus.Applied, outcome.Status);
            Assert.Equal(1, outcome.LikeCounts[0]);
            Assert.Equal(WriteStatus.AlreadyLiked, (await store.ApplyAsync([new IncrementLike("solo", key, 1, player)])).Status);
        }
    }

    /// <summary>
    /// Starts at zero likes, so the expected counts equal the increments; without a key, a new one
    /// is made for each call.
    /// </summary>
    private static CreateRecord Create(string table, long date, string? key = null)
    {
        key ??= TestServer.NewKey();
        return new CreateRecord(table, key, RecordSchema.Serialize("a", "", "x", 0, date), 0, date);
    }
}
