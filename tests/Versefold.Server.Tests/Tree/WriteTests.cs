using System.Net;
using System.Text;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Tree;

public sealed class WriteTests
{
    public static TheoryData<string, string, string, int, string> RefusedWriteCases => new()
    {
        // method, path ({key} = a fresh key, {existing} = a posted record), body, status, words of the error
        { "PUT", "ranking/solo/abc", TestServer.Record(), 400, "not a client-generated key" },
        { "PUT", "ranking/solo/-AbCdEfG0123456789a!", TestServer.Record(), 400, "not a client-generated key" },
        { "PUT", "ranking/solo/-AbCdEfG0123456789abc", TestServer.Record(), 400, "not a client-generated key" },
        { "PUT", "ranking/solo/-AbCdEfG012345678%C3%A9", TestServer.Record(), 400, "not a client-generated key" },
        { "PUT", "ranking/count/{key}", TestServer.Record(), 403, "unknown table 'count'" },
        { "PUT", "users/{key}", TestServer.Record(), 403, "only records under ranking" },
        { "PUT", "ranking", "{}", 403, "only records under ranking" },
        { "PUT", "ranking/solo", "{}", 403, "a table is never written whole" },
        { "PUT", "ranking/solo/{key}", """{"lyric":"x","like":0,"date":1}""", 400, "author1 is missing" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","like":0,"date":1}""", 400, "lyric is missing" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","date":1}""", 400, "like is missing" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":0}""", 400, "date is missing" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(author1: new string('a', 33)), 400, "author1 is longer than 32" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(author2: new string('名', 33)), 400, "author2 is longer than 32" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(lyric: new string('あ', 301)), 400, "lyric is longer than 300" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(author1: ""), 400, "author1 is empty" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(lyric: ""), 400, "lyric is empty" },
        { "PATCH", "ranking/solo", ManyRecords(51), 400, "at most 50 entries" },
        { "PUT", "ranking/solo/{key}", """{"author1":5,"lyric":"x","like":0,"date":1}""", 400, "author1 must be a text" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":["x"],"like":0,"date":1}""", 400, "lyric must be a text" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":"0","date":1}""", 400, "like must be a 64-bit integer" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":0,"date":1.5}""", 400, "date must be a 64-bit integer" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":0,"date":9223372036854775808}""", 400, "date must be a 64-bit integer" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":0,"date":true}""", 400, "date must be a 64-bit integer" },
        { "PUT", "ranking/solo/{key}", """{"author1":"a","lyric":"x","like":0,"date":1,"extra":1}""", 400, "unknown field 'extra'" },
        { "PUT", "ranking/solo/{key}", TestServer.Record(like: 7), 400, "like must be 0 when a record is created" },
        { "PUT", "ranking/solo/{key}", "\"just text\"", 400, "a record must be an object" },
        { "PUT", "ranking/solo/{key}", TestServer.Increment, 400, "a record must be an object" },
        { "PUT", "ranking/solo/{existing}", TestServer.Record(), 409, "the record exists and is never overwritten" },
        { "PUT", "ranking/solo/{existing}/like", "5", 403, "like changes only by an increment of 1" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": {"increment": 2}}""", 403, "like changes only by an increment of 1" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": {"increment": -1}}""", 403, "like changes only by an increment of 1" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": "timestamp"}""", 400, "the only server value" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": {"increment": 1}}""", 400, "a like names its player" },
        { "PUT", "ranking/solo/{existing}/like", TestServer.Like("short"), 400, "a like names its player" },
        { "PUT", "ranking/solo/{existing}/like", TestServer.Like("0123456789abcdef/0123456789abcdef"), 400, "a like names its player" },
        { "PUT", "ranking/solo/{existing}/like", TestServer.Like(new string('a', 65)), 400, "a like names its player" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": {"increment": 1, "player": 12345678901234567890}}""", 400, "the only server value" },
        { "PUT", "ranking/solo/{existing}/like", """{".sv": {"increment": 1, "player": "0123456789abcdef", "weight": 9}}""", 400, "the only server value" },
        { "PUT", "ranking/solo/{existing}/author1", "\"someone else\"", 403, "a record is never overwritten" },
        { "PUT", "ranking/solo/{existing}/date", TestServer.Increment, 403, "a record is never overwritten" },
        { "PUT", "ranking/solo/{existing}/like/x", "1", 403, "only records under ranking" },
        { "PUT", "ranking/solo/{key}/like", TestServer.Increment, 404, "no such record" },
        { "PUT", "ranking/solo/{existing}", "null", 403, "records are never removed" },
        { "PATCH", "ranking/solo", "{\"{existing}\": null}", 403, "records are never removed" },
        { "PATCH", "ranking", "{\"solo/{existing}\": " + TestServer.Record() + "}", 409, "never overwritten" },
        { "PATCH", "ranking", "[1]", 400, "an update must be an object" },
        { "PATCH", "ranking", "{\"solo/{key}\": " + TestServer.Record() + ", \"solo/{key}/like\": " + TestServer.Increment + "}", 400, "overlap" },
        { "PATCH", "ranking/solo", "{\"{key}\": " + TestServer.Record() + ", \"{key}\": " + TestServer.Record() + "}", 400, "malformed JSON" },
        { "DELETE", "ranking/solo/{existing}", "", 403, "records are never removed" },
        { "POST", "ranking/solo", TestServer.Record(), 405, "client-generated key" },
        { "PUT", "ranking/solo/{key}", "{\"author1\": \"a\",", 400, "malformed JSON" },
        { "PUT", "ranking/solo/{key}", "", 400, "malformed JSON" },
        { "PUT", "ranking/solo/{key}", "{\"author1\": \"\\ud800\", \"lyric\": \"x\", \"like\": 0, \"date\": 1}", 400, "not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(RefusedWriteCases))]
    public async Task RefusedWritesNameTheFaultAndWriteNothing(string method, string path, string body, int status, string words)
    {
        await using var server = await TestServer.StartAsync();
        var existing = await server.PostAsync("solo");
        var fresh = TestServer.NewKey();
        string Fill(string text) => text.Replace("{key}", fresh).Replace("{existing}", existing);
        var before = await ReadTableAsync(server);

        using var response = await server.SendAsync(new HttpMethod(method), Fill(path), body.Length == 0 ? null : Fill(body));
        await ErrorAssert.RefusedAsync(response, status, words);

        Assert.Equal(before, await ReadTableAsync(server));
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{fresh}.json")).ValueKind);
    }

    [Fact]
    public async Task TextLimitsCountCharactersAndAcceptTheLongest()
    {
        await using var server = await TestServer.StartAsync();
        // 32 characters outside the basic plane: 64 UTF-16 units, still 32 characters.
        var name = string.Concat(Enumerable.Repeat("𠮷", 32));
        var key = TestServer.NewKey();
        using var response = await server.PutAsync($"ranking/solo/{key}", TestServer.Record(author1: name, author2: name, lyric: new string('ん', 300), date: long.MinValue));
        Assert.Equal(200, (int)response.StatusCode);
        var record = await server.GetJsonAsync($"ranking/solo/{key}.json");
        Assert.Equal(name, record.GetProperty("author1").GetString());
        Assert.Equal(long.MinValue, record.GetProperty("date").GetInt64());
    }

    [Fact]
    public async Task ANullPartnerIsStoredAsNoChild()
    {
        await using var server = await TestServer.StartAsync();
        var key = TestServer.NewKey();
        using var response = await server.PutAsync($"ranking/duet/{key}", """{"author1":"a","author2":null,"lyric":"x","like":0,"date":1}""");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("""{"author1":"a","lyric":"x","like":0,"date":1}""", (await server.GetJsonAsync($"ranking/duet/{key}.json")).GetRawText());
    }

    [Fact]
    public async Task PatchWritesSeveralRecordsAtOnce()
    {
        await using var server = await TestServer.StartAsync();
        var existing = await server.PostAsync("duet");
        var solo = TestServer.NewKey();
        var duet = TestServer.NewKey();
        var body = $$"""{"solo/{{solo}}": {{TestServer.Record(author2: "")}}, "duet/{{duet}}": {{TestServer.Record(author2: null)}}, "duet/{{existing}}/like": {{TestServer.Increment}}}""";

        using var response = await server.PatchAsync("ranking", body);
        Assert.Equal(200, (int)response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(1, answer.GetProperty($"duet/{existing}/like").GetInt64());

        Assert.Equal("", (await server.GetJsonAsync($"ranking/solo/{solo}/author2.json")).GetString());
        Assert.False((await server.GetJsonAsync($"ranking/duet/{duet}.json")).TryGetProperty("author2", out _));
        Assert.Equal(1, (await server.GetJsonAsync($"ranking/duet/{existing}/like.json")).GetInt64());
    }

    [Fact]
    public async Task PatchIsAllOrNothingWhenALaterEntryFailsInStorage()
    {
        await using var server = await TestServer.StartAsync();
        var existing = await server.PostAsync("solo");
        var first = TestServer.NewKey();
        var missing = TestServer.NewKey();
        // The create and the increment pass the rules; the increment then meets no record.
        var body = $$"""{"solo/{{first}}": {{TestServer.Record()}}, "solo/{{existing}}/like": {{TestServer.Increment}}, "duet/{{missing}}/like": {{TestServer.Increment}}}""";

        using var response = await server.PatchAsync("ranking", body);
        await ErrorAssert.RefusedAsync(response, 404, $"ranking/duet/{missing}: no such record");

        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{first}.json")).ValueKind);
        Assert.Equal(0, (await server.GetJsonAsync($"ranking/solo/{existing}/like.json")).GetInt64());
    }

    [Theory]
    [InlineData("ranking/solo/{key}", "like")]
    [InlineData("ranking/solo", "{key}/like")]
    [InlineData("", "ranking/solo/{key}/like")]
    public async Task IncrementsFromAnyBasePathReachTheSameCount(string basePath, string relative)
    {
        await using var server = await TestServer.StartAsync();
        var key = await server.PostAsync("solo");
        var entry = relative.Replace("{key}", key);
        using var response = await server.PatchAsync(basePath.Replace("{key}", key), $$"""{"{{entry}}": {{TestServer.Increment}}}""");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal($$"""{"{{entry}}":1}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ConcurrentIncrementsAreAllCounted()
    {
        await using var server = await TestServer.StartAsync();
        var key = await server.PostAsync("duet");
        const int clients = 16;
        const int likesEach = 25;
        var counts = new System.Collections.Concurrent.ConcurrentBag<long>();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            using var client = new HttpClient { BaseAddress = server.Host.Address };
            for (var i = 0; i < likesEach; i++)
            {
                using var response = await client.PutAsync($"/db/ranking/duet/{key}/like.json", new StringContent(TestServer.Increment));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                counts.Add(long.Parse(await response.Content.ReadAsStringAsync()));
            }
        }));

        Assert.Equal(clients * likesEach, (await server.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64());
        // Every increment saw its own count: none was lost or doubled.
        Assert.Equal(Enumerable.Range(1, clients * likesEach).Select(i => (long)i), counts.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodiesOverTheLimitAreRefusedWhetherOrNotTheyGiveALength(bool withLength)
    {
        await using var server = await TestServer.StartAsync();
        var key = TestServer.NewKey();
        var huge = TestServer.Record(lyric: new string('x', 17 * 1024));
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/ranking/solo/{key}.json");
        request.Content = withLength
            ? new StringContent(huge, Encoding.UTF8)
            : new StreamContent(new UnsizedStream(Encoding.UTF8.GetBytes(huge)));
        using var response = await server.Client.SendAsync(request);

        await ErrorAssert.RefusedAsync(response, 400, "larger than 16384 bytes");
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
    }

    [Fact]
    public async Task WritesOverTheRateAreRefusedPerClientWhileReadsGoOn()
    {
        await using var server = await TestServer.StartAsync(options =>
        {
            options.RateLimitEnabled = true;
            options.WritePermitsPerSecond = 1;
            options.WriteBurst = 3;
        });
        var statuses = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            using var response = await server.PutAsync($"ranking/solo/{TestServer.NewKey()}", TestServer.Record());
            statuses.Add((int)response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                await ErrorAssert.RefusedAsync(response, 429, "too many writes");
            }
        }

        // The bucket holds 3; one more token may arrive during the loop.
        Assert.Equal([200, 200, 200], statuses.Take(3));
        Assert.Equal(429, statuses[^1]);
        Assert.True(statuses.Count(s => s == 200) is 3 or 4, string.Join(",", statuses));
        Assert.Equal(JsonValueKind.Object, (await server.GetJsonAsync("ranking/solo.json?orderBy=\"like\"&limitToLast=10")).ValueKind);
    }

    /// <summary>An update that creates <paramref name="count"/> new records under one table.</summary>
    internal static string ManyRecords(int count) =>
        "{" + string.Join(",", Enumerable.Range(0, count).Select(_ => $"\"{TestServer.NewKey()}\": {TestServer.Record()}")) + "}";

    private static async Task<string> ReadTableAsync(TestServer server)
    {
        var solo = await server.GetJsonAsync("ranking/solo.json?orderBy=\"$key\"&limitToFirst=100");
        var duet = await server.GetJsonAsync("ranking/duet.json?orderBy=\"$key\"&limitToFirst=100");
        return solo.GetRawText() + duet.GetRawText();
    }

    /// <summary>A stream that hides its length, so the client sends the body chunked.</summary>
    private sealed class UnsizedStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
