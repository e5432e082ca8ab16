using System.Net;
using System.Text.Json;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Tree;

/// <summary>One like per player and poem, over HTTP and in the store file.</summary>
public sealed class LikeRuleTests
{
    [Fact]
    public async Task A_second_like_by_the_same_player_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var key = await server.PostAsync("solo");
        var player = TestServer.NewPlayerId();

        using (var first = await server.PutAsync($"ranking/solo/{key}/like", TestServer.Like(player)))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal("1", await first.Content.ReadAsStringAsync());
        }

        var before = await server.GetJsonAsync($"ranking/solo/{key}.json");
        using var again = await server.PutAsync($"ranking/solo/{key}/like", TestServer.Like(player));
        await ErrorAssert.RefusedAsync(again, 409, "this player has liked it already", "already-liked");
        Assert.Equal(before.GetRawText(), (await server.GetJsonAsync($"ranking/solo/{key}.json")).GetRawText());

        // Another player counts, and the first one's like of another poem counts too.
        using var other = await server.PutAsync($"ranking/solo/{key}/like", TestServer.Like(TestServer.NewPlayerId()));
        Assert.Equal("2", await other.Content.ReadAsStringAsync());
        var second = await server.PostAsync("solo");
        using var elsewhere = await server.PutAsync($"ranking/solo/{second}/like", TestServer.Like(player));
        Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
    }

    [Fact]
    public async Task The_same_poem_key_in_two_tables_is_two_poems()
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        var key = TestServer.NewKey();
        await store.ImportRecordAsync("solo", key, TestServer.Record());
        await store.ImportRecordAsync("duet", key, TestServer.Record());

        var outcome = await store.ApplyAsync([new IncrementLike("solo", key, 1, "p-0123456789abcdef"), new IncrementLike("duet", key, 1, "p-0123456789abcdef")]);

        Assert.Equal(WriteStatus.Applied, outcome.Status);
        Assert.Equal([1L, 1L], outcome.LikeCounts);
    }

    [Fact]
    public async Task A_player_pressing_many_times_at_once_is_counted_once()
    {
        await using var server = await TestServer.StartAsync();
        var key = await server.PostAsync("duet");
        var player = TestServer.NewPlayerId();

        var statuses = await Task.WhenAll(Enumerable.Range(0, 24).Select(async _ =>
        {
            using var client = new HttpClient { BaseAddress = server.Host.Address };
            using var response = await client.PutAsync($"/db/ranking/duet/{key}/like.json", new StringContent(TestServer.Like(player)));
            return (int)response.StatusCode;
        }));

        Assert.Single(statuses, s => s == 200);
        Assert.All(statuses.Where(s => s != 200), s => Assert.Equal(409, s));
        Assert.Equal(1, (await server.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64());
    }

    [Fact]
    public async Task A_patch_holding_a_repeated_like_writes_none_of_its_entries()
    {
        await using var server = await TestServer.StartAsync();
        var liked = await server.PostAsync("solo");
        var other = await server.PostAsync("solo");
        var player = TestServer.NewPlayerId();
        await server.PutAsync($"ranking/solo/{liked}/like", TestServer.Like(player));
        var fresh = TestServer.NewKey();

        var body = $$"""{"solo/{{fresh}}": {{TestServer.Record()}}, "solo/{{other}}/like": {{TestServer.Like(player)}}, "solo/{{liked}}/like": {{TestServer.Like(player)}}}""";
        using var response = await server.PatchAsync("ranking", body);

        await ErrorAssert.RefusedAsync(response, 409, $"ranking/solo/{liked}: this player has liked it already");
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{fresh}.json")).ValueKind);
        Assert.Equal(0, (await server.GetJsonAsync($"ranking/solo/{other}/like.json")).GetInt64());
        Assert.Equal(1, (await server.GetJsonAsync($"ranking/solo/{liked}/like.json")).GetInt64());

        // The rolled-back like of the other poem left no trace: the player may still like it.
        using var later = await server.PutAsync($"ranking/solo/{other}/like", TestServer.Like(player));
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
    }

    [Fact]
    public async Task A_like_of_a_missing_poem_leaves_no_trace_of_the_player()
    {
        using var folder = new TempFolder();
        using var store = SqliteRankingStore.OpenInFolder(folder.Path);
        var key = TestServer.NewKey();

        var missing = await store.ApplyAsync([new IncrementLike("solo", key, 1, "p-0123456789abcdef")]);
        Assert.Equal(WriteStatus.RecordMissing, missing.Status);

        await store.ImportRecordAsync("solo", key, TestServer.Record());
        var liked = await store.ApplyAsync([new IncrementLike("solo", key, 1, "p-0123456789abcdef")]);
        Assert.Equal(WriteStatus.Applied, liked.Status);
    }

    [Fact]
    public async Task Who_liked_what_survives_reopening_the_file()
    {
        using var folder = new TempFolder();
        var key = TestServer.NewKey();
        using (var store = SqliteRankingStore.OpenInFolder(folder.Path))
        {
            await store.ImportRecordAsync("solo", key, TestServer.Record());
            Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new IncrementLike("solo", key, 1, "p-0123456789abcdef")])).Status);
        }

        using var reopened = SqliteRankingStore.OpenInFolder(folder.Path);
        var again = await reopened.ApplyAsync([new IncrementLike("solo", key, 1, "p-0123456789abcdef")]);
        Assert.Equal(WriteStatus.AlreadyLiked, again.Status);
        using var record = JsonDocument.Parse((await reopened.ReadRecordAsync("solo", key))!);
        Assert.Equal(1, record.RootElement.GetProperty("like").GetInt64());
    }
}
