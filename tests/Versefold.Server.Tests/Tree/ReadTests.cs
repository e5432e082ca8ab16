/*
 * Checks what the server answers to reads: whole records, single fields, ordered queries over a
 * table, and requests it must refuse. Each test starts its own server, writes records through its
 * HTTP interface where it needs them, and compares the JSON that comes back. Query tests reduce an
 * answer to its property names, so they check which records were chosen and also the order they
 * were written in. Several expectations rely on keys made later sorting after earlier ones.
 */
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Tree;

public sealed class ReadTests
{
    [Fact]
    public async Task HealthNamesTheServiceAndProtocol()
    {
        await using var server = await TestServer.StartAsync();
        var text = await server.Client.GetStringAsync("/health");
        Assert.Equal("""{"status":"ok","service":"versefold","protocol":1}""", text);
    }

    [Fact]
    public async Task PostedRecordReadsBackWholeAndByField()
    {
        await using var server = await TestServer.StartAsync();
        var key = TestServer.NewKey();
        using var put = await server.PutAsync($"ranking/duet/{key}", TestServer.Record(author1: "𠮷野", author2: null, date: 42));
        Assert.Equal(200, (int)put.StatusCode);

        var record = await server.GetJsonAsync($"ranking/duet/{key}.json");
        Assert.Equal("𠮷野", record.GetProperty("author1").GetString());
        // A null author2 leaves no property at all, rather than a property holding null.
        Assert.False(record.TryGetProperty("author2", out _));
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", record.GetProperty("lyric").GetString());
        Assert.Equal(0, record.GetProperty("like").GetInt64());
        Assert.Equal(42, record.GetProperty("date").GetInt64());
        // A path one level below the record answers with the bare value, not an object around it.
        Assert.Equal(42, (await server.GetJsonAsync($"ranking/duet/{key}/date.json")).GetInt64());
    }

    /// <summary>
    /// The cases are a key never written, a field of such a key, a field the record was stored
    /// without, a path that goes below a number, and a query on a table with no records. Each
    /// answers JSON null instead of an error.
    /// </summary>
    [Theory]
    [InlineData("ranking/solo/{key}.json")]
    [InlineData("ranking/solo/{key}/like.json")]
    [InlineData("ranking/solo/{existing}/author2.json")]
    [InlineData("ranking/solo/{existing}/like/deeper.json")]
    [InlineData("ranking/theme.json?orderBy=\"like\"&limitToLast=10")]
    public async Task AbsentPathsAnswerNull(string path)
    {
        await using var server = await TestServer.StartAsync();
        var existing = TestServer.NewKey();
        using (var put = await server.PutAsync($"ranking/solo/{existing}", TestServer.Record(author2: null)))
        {
            Assert.Equal(200, (int)put.StatusCode);
        }

        // Both markers are filled in here because attribute arguments must be constants, while
        // keys are made at run time.
        var value = await server.GetJsonAsync(path.Replace("{key}", TestServer.NewKey()).Replace("{existing}", existing));
        Assert.Equal(JsonValueKind.Null, value.ValueKind);
    }

    [Fact]
    public async Task ByLikesTheLargestComeWithTiesOrderedByKey()
    {
        await using var server = await TestServer.StartAsync();
        var keys = new List<string>();
        // Two records share 9 likes so that ties are tested, and the one with 0 comes third so
        // that like order differs from creation order. Ascending, the four sort as keys[2],
        // keys[0], keys[1], keys[3].
        foreach (var likes in new[] { 5, 9, 0, 9 })
        {
            var key = await server.PostAsync("solo");
            // Likes are added after the post because a record must be created with a like of 0.
            await server.LikeAsync("solo", key, likes);
            keys.Add(key);
        }

        var top3 = await server.GetJsonAsync("ranking/solo.json?orderBy=\"like\"&limitToLast=3");
        // Ascending by (like, key): the record of 5, then the two of 9 in key order.
        Assert.Equal([keys[0], keys[1], keys[3]], Names(top3));
        Assert.Equal([5L, 9L, 9L], top3.EnumerateObject().Select(p => p.Value.GetProperty("like").GetInt64()));

        // At the cut a tie goes to the larger key.
        var top1 = await server.GetJsonAsync("ranking/solo.json?orderBy=\"like\"&limitToLast=1");
        Assert.Equal([keys[3]], Names(top1));

        // The limit counts from the low end here, taking the records of 0 and 5, and the answer is
        // still ascending.
        var bottom2 = await server.GetJsonAsync("ranking/solo.json?orderBy=\"like\"&limitToFirst=2");
        Assert.Equal([keys[2], keys[0]], Names(bottom2));
    }

    [Fact]
    public async Task ByDateTheNewestComeAndFewerRecordsThanAskedGiveAll()
    {
        await using var server = await TestServer.StartAsync();
        // Dates are posted as 100, 300, 200, so that ordering by date and ordering by key give
        // different results and cannot be mistaken for each other.
        var old = await server.PostAsync("duet", date: 100);
        var newest = await server.PostAsync("duet", date: 300);
        var middle = await server.PostAsync("duet", date: 200);
        await server.PostAsync("solo", date: 999); // another table stays out

        var two = await server.GetJsonAsync("ranking/duet.json?orderBy=\"date\"&limitToLast=2");
        Assert.Equal([middle, newest], Names(two));

        // Only three records exist, so a limit of 10 returns them all without padding or an error.
        var all = await server.GetJsonAsync("ranking/duet.json?orderBy=\"date\"&limitToLast=10");
        Assert.Equal([old, middle, newest], Names(all));
        Assert.Equal("詠み人", all.GetProperty(old).GetProperty("author1").GetString());
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", all.GetProperty(old).GetProperty("lyric").GetString());

        // Key order follows creation order, so the record dated 300 comes before the one dated
        // 200.
        var byKey = await server.GetJsonAsync("ranking/duet.json?orderBy=\"$key\"&limitToFirst=100");
        Assert.Equal([old, newest, middle], Names(byKey));
    }

    [Fact]
    public async Task QueryAnswersFollowWrites()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PostAsync("solo");
        var b = await server.PostAsync("solo");
        // The same query text is sent after each write, so an answer kept from before the write
        // would show up as a wrong name or count.
        const string top1 = "ranking/solo.json?orderBy=\"like\"&limitToLast=1";
        // Both records have 0 likes, and the tie goes to the larger key, which is the later one.
        Assert.Equal([b], Names(await server.GetJsonAsync(top1)));

        await server.LikeAsync("solo", a, 1);
        Assert.Equal([a], Names(await server.GetJsonAsync(top1)));
        // The count inside the answer must be new as well, not just the choice of record.
        Assert.Equal(1, (await server.GetJsonAsync(top1)).GetProperty(a).GetProperty("like").GetInt64());

        // A record created after the query was first answered must also be able to take the top
        // place.
        var c = await server.PostAsync("solo");
        await server.LikeAsync("solo", c, 2);
        Assert.Equal([c], Names(await server.GetJsonAsync(top1)));
    }

    /// <summary>
    /// Status 403 is for paths outside the known tables, 400 for a bad key, path or query, and 404
    /// for a path without the .json ending. The limit is tested on both sides of its range: 0 and
    /// 101 are refused, as 1 to 100 are allowed. The key in the case about queries on a record is
    /// well formed, so the refusal comes from the query and not from the key.
    /// </summary>
    [Theory]
    [InlineData("ranking.json", 403, "only the ranking tables")]
    [InlineData(".json", 403, "only the ranking tables")]
    [InlineData("users/x.json", 403, "only the ranking tables")]
    [InlineData("ranking/count.json?orderBy=\"like\"&limitToLast=1", 403, "unknown table 'count'")]
    [InlineData("ranking/solo.json", 400, "needs orderBy with limitToFirst or limitToLast")]
    [InlineData("ranking/solo.json?orderBy=\"like\"", 400, "needs orderBy")]
    [InlineData("ranking/solo.json?limitToLast=5", 400, "needs orderBy")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=101", 400, "at most 100 children per query")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToFirst=1000000", 400, "at most 100 children per query")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=0", 400, "from 1 to 100")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=-3", 400, "from 1 to 100")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=ten", 400, "from 1 to 100")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=5&limitToFirst=5", 400, "cannot be used together")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=5&limitToLast=6", 400, "more than once")]
    [InlineData("ranking/solo.json?orderBy=like&limitToLast=5", 400, "quoted JSON string")]
    [InlineData("ranking/solo.json?orderBy=\"author1\"&limitToLast=5", 400, "ordered only by")]
    [InlineData("ranking/solo.json?orderBy=\"like\"&limitToLast=5&startAt=3", 400, "'startAt' is not supported")]
    [InlineData("ranking/solo/short.json", 400, "not a client-generated key")]
    [InlineData("ranking/solo/-AbCdEfG0123456789ab.json?orderBy=\"like\"&limitToLast=1", 400, "queries apply to tables only")]
    [InlineData("ranking//solo.json", 400, "empty segment")]
    [InlineData("ranking/solo", 404, "/db/{path}.json")]
    public async Task RefusedReads(string path, int status, string words)
    {
        await using var server = await TestServer.StartAsync();
        // The path goes into the URL as written, with no ending added, because one case depends on
        // .json being absent.
        using var response = await server.Client.GetAsync($"/db/{path}");
        await ErrorAssert.RefusedAsync(response, status, words);
    }

    /// <summary>
    /// EnumerateObject yields properties in the order they stand in the JSON text, so comparing
    /// these lists also checks the server's ordering.
    /// </summary>
    private static List<string> Names(JsonElement answer) => answer.EnumerateObject().Select(p => p.Name).ToList();
}
