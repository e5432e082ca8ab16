/*
 * Plays a round from posting to results by writing HTTP requests as text on a single socket,
 * without an HTTP client library. One player posts a poem and another posts, picks and reads,
 * while the test moves the server's clock from phase to phase. RequestAsync frames each request
 * and reads its answer before the next is sent, so the order of the steps is the order on the
 * wire. A wrong body length would therefore upset the requests after it too.
 */
using System.Text;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rounds;

/// <summary>The round spoken as server/README.md's "Daily round" describes it, in bare HTTP/1.1 over one socket.</summary>
public sealed class RawRoundProtocolTests
{
    private const string Poster = "raw-poster-0000000001";
    private const string Chooser = "raw-chooser-000000001";

    [Fact]
    public async Task A_client_written_from_the_section_alone_posts_picks_and_reads_the_results()
    {
        var (server, clock) = await RoundFixture.StartAsync(9);
        await using var running = server;
        using var raw = await RawHttp.ConnectAsync(server.Host.Address);

        var posted = await RequestAsync(raw, "PUT", "/rounds/today/poem.json", Poster, """{"author": "名乗る人", "lyric": "寒月や<br>門なき寺の<br>天高し"}""");
        Assert.Equal(200, posted.Status);
        var id = Json(posted.Body).GetProperty("id").GetString()!;
        // The id is 16 characters that need no escaping, so it can be put straight into the pick
        // path below.
        Assert.Matches("^[-0-9A-Z_a-z]{16}$", id);
        var own = await RequestAsync(raw, "PUT", "/rounds/today/poem.json", Chooser, """{"author": "選ぶ人", "lyric": "冬木立<br>月骨髄に<br>入る夜哉"}""");
        Assert.Equal(200, own.Status);

        var state = Json((await RequestAsync(raw, "GET", "/rounds/today.json", Chooser)).Body);
        Assert.Equal("posting", state.GetProperty("state").GetString());
        Assert.Equal(2, state.GetProperty("poems").GetInt32());
        Assert.Equal(3, state.GetProperty("maxPicks").GetInt32());
        Assert.Equal("選ぶ人", state.GetProperty("mine").GetProperty("author").GetString());
        // The list is refused while posting is open, even to a player who has posted.
        Assert.Equal(409, (await RequestAsync(raw, "GET", "/rounds/today/poems.json", Chooser)).Status);

        // One minute past the 18:00 closing of posting, so the same list request now succeeds.
        clock.Now = RoundFixture.At(18, 1);
        var list = await RequestAsync(raw, "GET", "/rounds/today/poems.json?start=0&limit=100", Chooser);
        Assert.Equal(200, list.Status);
        // While choosing, the list gives away neither the author's name nor the player id from the
        // header.
        Assert.DoesNotContain("名乗る人", list.Body, StringComparison.Ordinal);
        Assert.DoesNotContain(Poster, list.Body, StringComparison.Ordinal);
        var poems = Json(list.Body).GetProperty("poems").EnumerateArray().ToList();
        Assert.Equal(2, poems.Count);
        // Single requires exactly one poem to carry the mine field, and for the chooser it must
        // not be the poster's.
        Assert.True(poems.Single(p => p.TryGetProperty("mine", out _)).GetProperty("id").GetString() != id);

        var pick = await RequestAsync(raw, "PUT", $"/rounds/today/picks/{id}.json", Chooser);
        Assert.Equal(200, pick.Status);
        // One of the three picks is spent, leaving two; repeating it below is a conflict, not a
        // second pick.
        Assert.Equal(2, Json(pick.Body).GetProperty("picksLeft").GetInt32());
        var again = await RequestAsync(raw, "PUT", $"/rounds/today/picks/{id}.json", Chooser);
        Assert.Equal(409, again.Status);
        Assert.Contains("\"error\"", again.Body, StringComparison.Ordinal);

        clock.Now = RoundFixture.At(23);
        // Sent without a player header: the results of a named day can be read anonymously.
        var results = Json((await RequestAsync(raw, "GET", $"/rounds/{RoundFixture.Day}/poems.json", null)).Body);
        Assert.Equal("results", results.GetProperty("state").GetString());
        // One pick against none puts the poster's poem first, and only now is its author shown.
        var first = results.GetProperty("poems")[0];
        Assert.Equal(id, first.GetProperty("id").GetString());
        Assert.Equal("名乗る人", first.GetProperty("author").GetString());
        Assert.Equal(1, first.GetProperty("picks").GetInt32());
        Assert.Equal(1, first.GetProperty("rank").GetInt32());
        var mine = Json((await RequestAsync(raw, "GET", "/rounds/today.json", Poster)).Body).GetProperty("mine");
        Assert.Equal(1, mine.GetProperty("picks").GetInt32());
    }

    private static async Task<(int Status, string Body)> RequestAsync(RawHttp raw, string method, string path, string? player, string? body = null)
    {
        // Content-Length counts bytes, not characters: 月 is one character but three bytes in
        // UTF-8. Too small a number would leave the rest of the body on the socket to be read as
        // the next request.
        var bytes = Encoding.UTF8.GetByteCount(body ?? "");
        var request = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: localhost\r\n");
        if (player is not null)
        {
            request.Append($"Versefold-Player: {player}\r\n");
        }

        if (body is not null)
        {
            request.Append($"Content-Type: application/json\r\nContent-Length: {bytes}\r\n");
        }
        else if (method != "GET")
        {
            // A pick is a PUT without a body, so its length is stated as zero.
            request.Append("Content-Length: 0\r\n");
        }

        // The blank line ends the headers; appending a null body adds nothing.
        request.Append("\r\n").Append(body);
        await raw.SendAsync(request.ToString());
        var (status, _, answer) = await raw.ReadResponseAsync(TimeSpan.FromSeconds(10));
        return (status, answer);
    }

    /// <summary>
    /// The clone does not depend on the parsed document, so the element can be used freely after
    /// this returns.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();
}
