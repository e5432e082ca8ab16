/*
 * Checks what a ranking store answers to its callers: sort order, write outcomes, batches, reports
 * and hiding, prompt lists and imports. Each theory runs once per name in BackEnds and opens its
 * own store through StoreUnderTest, so tests share the Redis server of the class fixture but no
 * records. They write with ApplyAsync or ImportRecordAsync, then compare the returned statuses and
 * counts with what queries and record reads show afterwards. The steps inside a test build on each
 * other, so moving one changes the numbers expected further down.
 */
using System.Text;
using System.Text.Json;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;
using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Storage;

/// <summary>What every back end of the ranking answers alike: SQLite and Redis run the same cases.</summary>
public sealed class RankingStoreContractTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    /// <summary>
    /// StoreUnderTest.Open compares these names: "redis" picks Redis and other text picks SQLite.
    /// </summary>
    public static TheoryData<string> BackEnds => new() { "sqlite", "redis" };

    /// <summary>
    /// Builds the expected order in memory from the same records and compares it with the store's
    /// answer for three orders, four limits and both ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task Every_order_and_limit_sorts_by_its_child_then_by_key(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis);
        var store = under.Store;
        // The fixed seed gives both back ends the same likes and dates on every run; only the keys
        // come from elsewhere.
        var random = new Random(20);
        var records = new List<(string Key, long? Like, long Date)>();
        for (var i = 0; i < 40; i++)
        {
            // Few distinct values, so ties are many and the key must break them.
            var record = (Key: TestServer.NewKey(), Like: (long?)random.Next(4), Date: 1_700_000_000L + random.Next(5));
            records.Add(record);
            Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([Create("solo", record.Key, record.Like!.Value, record.Date)])).Status);
        }

        // A record without a counter sorts below every count; another table is never mixed in.
        var odd = TestServer.NewKey();
        // Its date lies inside the range drawn above (1,700,000,000 to 1,700,000,004), so this
        // record also takes part in ties by date.
        await store.ImportRecordAsync("solo", odd, """{"author1":"a","lyric":"x","date":1700000002}""");
        records.Add((odd, null, 1_700_000_002));
        // With 99 likes and a later date than the solo records, this one would head both orders if
        // tables were mixed.
        await store.ApplyAsync([Create("duet", TestServer.NewKey(), 99, 1_800_000_000)]);

        foreach (var order in new[] { RankingOrder.Like, RankingOrder.Date, RankingOrder.Key })
        {
            // The missing count is mapped to long.MinValue to put it below zero likes, and keys
            // compare ordinally, so no culture rule can change the order.
            var ascending = order switch
            {
                RankingOrder.Like => records.OrderBy(r => r.Like ?? long.MinValue).ThenBy(r => r.Key, StringComparer.Ordinal),
                RankingOrder.Date => records.OrderBy(r => r.Date).ThenBy(r => r.Key, StringComparer.Ordinal),
                _ => records.OrderBy(r => r.Key, StringComparer.Ordinal),
            };
            var expected = ascending.Select(r => r.Key).ToList();
            // There are 41 records in solo, so 100 asks for more than exist and must return them
            // all.
            foreach (var limit in new[] { 1, 3, 10, 100 })
            {
                var first = await store.QueryAsync(new RankingQuery("solo", order, FromLast: false, limit));
                // FromLast picks the highest entries but still returns them in ascending order.
                // For the ranks 1 to 41 and a limit of 3, that is 39, 40, 41.
                var last = await store.QueryAsync(new RankingQuery("solo", order, FromLast: true, limit));
                Assert.Equal(expected.Take(limit), first.Select(r => r.Key));
                Assert.Equal(expected.TakeLast(limit), last.Select(r => r.Key));
            }
        }

        // A table without records answers with an empty list, not with an error.
        Assert.Empty(await store.QueryAsync(new RankingQuery("theme", RankingOrder.Like, true, 10)));
        var top = (await store.QueryAsync(new RankingQuery("solo", RankingOrder.Key, true, 1)))[0];
        // The query's bytes and the single read must give the same text for one record.
        Assert.Equal(await store.ReadRecordAsync("solo", top.Key), Encoding.UTF8.GetString(top.JsonUtf8));
    }

    /// <summary>
    /// Follows one duet record through creation and likes, then tries counters at and near the
    /// limit of a long. Refused writes are checked by their status and by reading the record again.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task Writes_answer_their_counts_and_refuse_without_changing_anything(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis);
        var store = under.Store;
        var key = TestServer.NewKey();
        var create = Create("duet", key, 0, 1_700_000_000);

        var created = await store.ApplyAsync([create]);
        Assert.Equal(WriteStatus.Applied, created.Status);
        // The counts have one entry per write, and a create has no count to report, hence a single
        // null.
        Assert.Equal([null], created.LikeCounts);
        // The second create carries another date, 5, so the date check further down would reveal
        // an overwrite.
        var again = await store.ApplyAsync([Create("duet", key, 0, 5)]);
        Assert.Equal(WriteStatus.RecordExists, again.Status);
        Assert.Equal(key, again.Failed!.Key);

        var player = TestServer.NewPlayerId();
        Assert.Equal(1, (await store.ApplyAsync([new IncrementLike("duet", key, 1, player)])).LikeCounts[0]);
        // The player is what makes a like unique: the repeat is refused at 1, while the next
        // increment, which names no player, brings the count to 2.
        var repeat = await store.ApplyAsync([new IncrementLike("duet", key, 1, player)]);
        Assert.Equal(WriteStatus.AlreadyLiked, repeat.Status);
        Assert.Equal(2, (await store.ApplyAsync([new IncrementLike("duet", key, 1)])).LikeCounts[0]);
        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new IncrementLike("duet", TestServer.NewKey(), 1, player)])).Status);
        // The key exists in duet only, so a like sent to solo finds no record: keys are looked up
        // per table.
        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new IncrementLike("solo", key, 1, TestServer.NewPlayerId())])).Status);

        // The body carries the count and is otherwise as created.
        using (var body = JsonDocument.Parse((await store.ReadRecordAsync("duet", key))!))
        {
            Assert.Equal(2, body.RootElement.GetProperty("like").GetInt64());
            Assert.Equal(1_700_000_000, body.RootElement.GetProperty("date").GetInt64());
            // The lyric itself contains the text "like":9. Raising the counter by a plain text
            // replacement could alter the poem instead of the count.
            Assert.Equal("句<br>\"like\":9", body.RootElement.GetProperty("lyric").GetString());
        }

        // Counters that cannot be raised: the largest one, and none at all.
        var full = TestServer.NewKey();
        await store.ImportRecordAsync("duet", full, $$"""{"author1":"a","lyric":"x","like":{{long.MaxValue}},"date":5}""");
        var none = TestServer.NewKey();
        await store.ImportRecordAsync("duet", none, """{"author1":"a","lyric":"x","like":"many","date":5}""");
        // One counter would overflow and the other is a string, not a number. Both get the same
        // status, and the body must stay identical, character for character.
        foreach (var stuck in new[] { full, none })
        {
            var before = await store.ReadRecordAsync("duet", stuck);
            var outcome = await store.ApplyAsync([new IncrementLike("duet", stuck, 1, TestServer.NewPlayerId())]);
            Assert.Equal(WriteStatus.LikeNotIncrementable, outcome.Status);
            Assert.Equal(before, await store.ReadRecordAsync("duet", stuck));
        }

        var big = TestServer.NewKey();
        await store.ImportRecordAsync("duet", big, $$"""{"author1":"a","lyric":"x","like":{{long.MaxValue - 2}},"date":5}""");
        // The result, 9223372036854775806, is far above 2^53, so a counter passed through a double
        // would come back rounded.
        Assert.Equal(long.MaxValue - 1, (await store.ApplyAsync([new IncrementLike("duet", big, 1)])).LikeCounts[0]);
    }

    /// <summary>
    /// Refuses one batch at its last write and another at a repeated like, and after each looks for
    /// traces of the writes that came earlier in the batch.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task A_batch_is_applied_whole_or_not_at_all(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis);
        var store = under.Store;
        var first = TestServer.NewKey();
        var second = TestServer.NewKey();
        var player = TestServer.NewPlayerId();

        // The create is valid by itself and comes first, so it can only be absent afterwards if
        // the failing like undid it.
        var refused = await store.ApplyAsync([Create("solo", first, 0, 1), new IncrementLike("solo", TestServer.NewKey(), 1, player)]);
        Assert.Equal(WriteStatus.RecordMissing, refused.Status);
        Assert.Null(await store.ReadRecordAsync("solo", first));

        // The same create now succeeds, and the like finds the record made earlier in its own
        // batch. The counts keep the order of the writes: null, null, 1.
        var applied = await store.ApplyAsync([Create("solo", first, 0, 1), Create("theme", second, 0, 2), new IncrementLike("solo", first, 1, player)]);
        Assert.Equal(WriteStatus.Applied, applied.Status);
        Assert.Equal(new long?[] { null, null, 1 }, applied.LikeCounts);

        // The like of the same player twice in one batch stops it; the other like in it is not kept either.
        var other = TestServer.NewPlayerId();
        // The batch is held in a variable because the failed write is compared by reference: it
        // must be the third element, not the equal second one.
        RecordWrite[] batch = [new IncrementLike("theme", second, 1, other), new IncrementLike("solo", first, 1, other), new IncrementLike("solo", first, 1, other)];
        var twice = await store.ApplyAsync(batch);
        Assert.Equal(WriteStatus.AlreadyLiked, twice.Status);
        Assert.Same(batch[2], twice.Failed);
        Assert.Equal(0, await LikeOf(store, "theme", second));
        Assert.Equal(1, await LikeOf(store, "solo", first));
        // This like is accepted only if the refused batch also took back its note that the player
        // had liked the poem.
        Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new IncrementLike("theme", second, 1, other)])).Status);
    }

    /// <summary>
    /// Takes one poem through reporting, hiding, restoring and hiding by hand. The threshold is
    /// lowered to 2, and the report and like totals run on through the whole test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task Reports_of_distinct_players_and_addresses_hide_a_poem_until_it_is_restored(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis, threshold: 2);
        var (store, review) = (under.Store, under.Review);
        var key = TestServer.NewKey();
        await store.ApplyAsync([Create("solo", key, 0, 9)]);
        await store.ApplyAsync([new IncrementLike("solo", key, 3)]);
        var liker = TestServer.NewPlayerId();
        // The poem now stands at 3 + 1 = 4 likes, a total used again below.
        await store.ApplyAsync([new IncrementLike("solo", key, 1, liker)]);

        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new ReportRecord("solo", TestServer.NewKey(), TestServer.NewPlayerId(), "a")])).Status);
        var first = TestServer.NewPlayerId();
        Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new ReportRecord("solo", key, first, "192.0.2.1")])).Status);
        Assert.Equal(WriteStatus.AlreadyReported, (await store.ApplyAsync([new ReportRecord("solo", key, first, "192.0.2.2")])).Status);
        // A new player on an address already used is accepted as a report, yet the poem stays
        // visible: two players but one address are below the threshold of 2.
        Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new ReportRecord("solo", key, TestServer.NewPlayerId(), "192.0.2.1")])).Status);
        Assert.NotNull(await store.ReadRecordAsync("solo", key));

        // Now there are three players and two addresses, so both numbers reach the threshold and
        // the poem disappears from reads and queries.
        Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new ReportRecord("solo", key, TestServer.NewPlayerId(), "192.0.2.3")])).Status);
        Assert.Null(await store.ReadRecordAsync("solo", key));
        foreach (var order in new[] { RankingOrder.Like, RankingOrder.Date, RankingOrder.Key })
        {
            Assert.Empty(await store.QueryAsync(new RankingQuery("solo", order, true, 10)));
        }

        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new IncrementLike("solo", key, 1, TestServer.NewPlayerId())])).Status);
        // A repeated like still answers AlreadyLiked on a hidden poem, whereas a new player's like
        // is told the record is missing.
        Assert.Equal(WriteStatus.AlreadyLiked, (await store.ApplyAsync([new IncrementLike("solo", key, 1, liker)])).Status);
        // Hiding keeps the key taken, so nobody can create a new poem in its place.
        Assert.Equal(WriteStatus.RecordExists, (await store.ApplyAsync([Create("solo", key, 0, 1)])).Status);
        // A hidden poem takes no reports, as it takes no likes: missing, and nothing is counted.
        Assert.Equal(WriteStatus.RecordMissing, (await store.ApplyAsync([new ReportRecord("solo", key, TestServer.NewPlayerId())])).Status);
        // The result tells whether something changed: hiding a hidden poem gives false, as does
        // restoring a visible one below.
        Assert.False(await review.HideAsync("solo", key));
        var listed = Assert.Single(await review.ListReportedAsync());
        // Three reports were accepted; the repeated one and the one sent after hiding are not in
        // the number.
        Assert.Equal((key, 3L, true, false), (listed.Key, listed.Reports, listed.Hidden, listed.Restored));
        Assert.Equal(4, JsonDocument.Parse(listed.Json).RootElement.GetProperty("like").GetInt64());

        Assert.True(await review.RestoreAsync("solo", key));
        Assert.False(await review.RestoreAsync("solo", key));
        Assert.Equal(key, Assert.Single(await store.QueryAsync(new RankingQuery("solo", RankingOrder.Like, true, 10))).Key);
        // The count goes from 4 to 5, so the like refused while the poem was hidden left nothing
        // behind.
        Assert.Equal(5, (await store.ApplyAsync([new IncrementLike("solo", key, 1, TestServer.NewPlayerId())])).LikeCounts[0]);

        // Reviewed: later reports are counted but no longer hide it; the operator still may.
        await store.ApplyAsync([new ReportRecord("solo", key, TestServer.NewPlayerId(), "198.51.100.1")]);
        await store.ApplyAsync([new ReportRecord("solo", key, TestServer.NewPlayerId(), "198.51.100.2")]);
        Assert.NotNull(await store.ReadRecordAsync("solo", key));
        listed = Assert.Single(await review.ListReportedAsync());
        // The restore kept the old reports: 3 + 2 = 5. The two new addresses alone would have met
        // the threshold for a poem not yet restored.
        Assert.Equal((5L, false, true), (listed.Reports, listed.Hidden, listed.Restored));
        Assert.True(await review.HideAsync("solo", key));
        Assert.False(await review.HideAsync("solo", TestServer.NewKey()));
        Assert.Null(await store.ReadRecordAsync("solo", key));

        // A poem hidden by hand without reports is listed too, after nothing else.
        var plain = TestServer.NewKey();
        await store.ApplyAsync([Create("duet", plain, 0, 1)]);
        Assert.True(await review.HideAsync("duet", plain));
        // The order matters here: the poem with five reports comes before the one with none.
        Assert.Equal([key, plain], (await review.ListReportedAsync()).Select(p => p.Key));
    }

    /// <summary>
    /// Spreads six theme poems over two prompts and checks that ranking, limit and hiding work
    /// within one prompt.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task A_prompts_poems_are_served_by_likes_and_by_date(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis);
        var (store, prompts) = (under.Store, under.Prompts);
        var keys = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var key = TestServer.NewKey();
            keys.Add(key);
            // Dates repeat in threes, so keys[0] and keys[3] tie. The last argument ties the poem
            // to its prompt: keys 0 to 3 go to one, 4 and 5 to the other.
            var json = RecordSchema.Serialize("詠み人", "", "句", 0, 1_700_000_000 + (i % 3), i < 4 ? "2026-12-25" : "2026-12-24");
            await store.ApplyAsync([new CreateRecord("theme", key, json, 0, 1_700_000_000 + (i % 3))]);
        }

        await store.ApplyAsync([new IncrementLike("theme", keys[0], 1, TestServer.NewPlayerId())]);
        await store.ApplyAsync([new IncrementLike("theme", keys[0], 1, TestServer.NewPlayerId())]);
        await store.ApplyAsync([new IncrementLike("theme", keys[2], 1, TestServer.NewPlayerId())]);
        // Nine likes would top the ranking if the other prompt's poems leaked into it.
        await store.ApplyAsync([new IncrementLike("theme", keys[5], 9)]);

        // keys[1] and keys[3] both have no likes; the higher key wins the last of the three
        // places, although its poem has the earlier date.
        Assert.Equal([keys[3], keys[2], keys[0]], (await prompts.TopAsync("2026-12-25", RankingOrder.Like, 3)).Select(r => r.Key));
        Assert.Equal([keys[0], keys[3], keys[1], keys[2]], (await prompts.TopAsync("2026-12-25", RankingOrder.Date, 10)).Select(r => r.Key));
        Assert.Equal([keys[4], keys[5]], (await prompts.TopAsync("2026-12-24", RankingOrder.Like, 10)).Select(r => r.Key));
        Assert.Empty(await prompts.TopAsync("2026-12-23", RankingOrder.Like, 10));
        var best = (await prompts.TopAsync("2026-12-25", RankingOrder.Like, 1))[0];
        Assert.Equal(2, JsonDocument.Parse(best.JsonUtf8).RootElement.GetProperty("like").GetInt64());

        Assert.True(await under.Review.HideAsync("theme", keys[0]));
        Assert.DoesNotContain(keys[0], (await prompts.TopAsync("2026-12-25", RankingOrder.Like, 10)).Select(r => r.Key));
        Assert.True(await under.Review.RestoreAsync("theme", keys[0]));
        // Back on top means that the two likes outlived the hiding.
        Assert.Equal(keys[0], (await prompts.TopAsync("2026-12-25", RankingOrder.Like, 1))[0].Key);
    }

    /// <summary>
    /// Imports over an existing key and checks that the old like and date no longer decide its
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEnds))]
    public async Task An_import_replaces_a_record_and_its_place_in_every_order(string backEnd)
    {
        using var under = StoreUnderTest.Open(backEnd, redis);
        var store = under.Store;
        var low = TestServer.NewKey();
        var high = TestServer.NewKey();
        await store.ApplyAsync([Create("solo", low, 1, 10), Create("solo", high, 5, 20)]);

        // The record low moves from 1 like and date 10 past high, which has 5 and 20, so both
        // orders must turn round.
        await store.ImportRecordAsync("solo", low, """{"author1":"b","lyric":"y","like":9,"date":30}""");

        Assert.Equal([high, low], (await store.QueryAsync(new RankingQuery("solo", RankingOrder.Like, true, 2))).Select(r => r.Key));
        Assert.Equal([high, low], (await store.QueryAsync(new RankingQuery("solo", RankingOrder.Date, true, 2))).Select(r => r.Key));
        Assert.Equal("""{"author1":"b","lyric":"y","like":9,"date":30}""", await store.ReadRecordAsync("solo", low));
        // The counter goes on from the imported 9, not from the 1 it had before.
        Assert.Equal(10, (await store.ApplyAsync([new IncrementLike("solo", low, 1)])).LikeCounts[0]);
        // The text is valid JSON but an array, and a record must be an object.
        await Assert.ThrowsAsync<ArgumentException>(() => store.ImportRecordAsync("solo", low, "[1]").AsTask());
    }

    /// <summary>
    /// Like and date are passed twice, inside the JSON and beside it, and the two must agree
    /// because the store is given both.
    /// </summary>
    private static CreateRecord Create(string table, string key, long like, long date) =>
        new(table, key, RecordSchema.Serialize("詠み人", "", "句<br>\"like\":9", like, date), like, date);

    /// <summary>
    /// Works only for a record that can be read and has a numeric like; a missing or hidden one
    /// makes the parse throw.
    /// </summary>
    private static async Task<long> LikeOf(IRankingStore store, string table, string key)
    {
        using var body = JsonDocument.Parse((await store.ReadRecordAsync(table, key))!);
        return body.RootElement.GetProperty("like").GetInt64();
    }
}
