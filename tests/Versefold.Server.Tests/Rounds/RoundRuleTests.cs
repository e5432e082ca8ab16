/*
 * Checks the daily round's rules through its HTTP answers: phases, poem validation, posting,
 * picking, ranking, ordering and reports. A typical test starts a fresh server at a chosen hour,
 * acts through one or more round clients, and moves the clock to reach the next phase. Steps
 * within a test build on each other, since poems can be posted only before picks, and picks given
 * only before results. The last test instead opens the store directly and inspects its query
 * plans.
 */
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rounds;

public sealed class RoundRuleTests
{
    private const string Poem = "初雪や<br>ひとりの窓に<br>灯のともる";

    /// <summary>
    /// The cases sit on both sides of each boundary: 17:59 is still posting and 18:00 is already
    /// choosing. Hour 47 is 23:00 on the following day, when the round still answers with its
    /// results.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "posting")]
    [InlineData(17, 59, "posting")]
    [InlineData(18, 0, "choosing")]
    [InlineData(22, 59, "choosing")]
    [InlineData(23, 0, "results")]
    [InlineData(47, 0, "results")]
    public async Task The_round_of_the_day_moves_through_its_phases_on_the_JST_clock(int hour, int minute, string state)
    {
        var (server, clock) = await RoundFixture.StartAsync(0);
        await using var running = server;
        // Moved after the start, so the phase must follow the clock at the time of the request,
        // not at startup.
        clock.Now = RoundFixture.At(hour, minute);
        // The day is named because at hour 47 "today" would mean the next day's round.
        var (status, body) = await RoundFixture.Player(server).StateAsync(RoundFixture.Day);
        Assert.Equal(200, status);
        Assert.Equal(state, RoundClient.Field(body, "state").GetString());
        Assert.Equal("2027-01-05T18:00:00+09:00", RoundClient.Field(body, "postingCloses").GetString());
        Assert.Equal("2027-01-05T23:00:00+09:00", RoundClient.Field(body, "choosingCloses").GetString());
        Assert.Equal(RoundFixture.Day, RoundClient.Field(body, "prompt").GetProperty("id").GetString());
    }

    [Fact]
    public async Task The_times_are_settings_and_a_round_that_does_not_fit_in_a_day_stops_the_start()
    {
        // Noon is posting time by default, so the choosing state below can only come from the
        // earlier closing.
        var (server, _) = await RoundFixture.StartAsync(12, options => options.Round.PostingCloses = TimeSpan.FromHours(11));
        await using (server)
        {
            var (_, body) = await RoundFixture.Player(server).StateAsync();
            Assert.Equal("choosing", RoundClient.Field(body, "state").GetString());
        }

        // Choosing would close at 17:00, before posting closes at its default 18:00, so the server
        // refuses to start.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => RoundFixture.StartAsync(12, options => options.Round.ChoosingCloses = TimeSpan.FromHours(17)));
        Assert.Contains("PostingCloses", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_day_not_begun_in_Japan_has_no_round_and_a_bad_day_is_refused()
    {
        var (server, _) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var player = RoundFixture.Player(server);
        // It is 10:00 on the 5th in Japan, so the 6th has not begun there.
        var (status, body) = await player.StateAsync("2027-01-06");
        Assert.Equal(404, status);
        Assert.Contains("has not begun", body, StringComparison.Ordinal);
        // Month 13 is no date at all, which is a bad request and not a missing round.
        Assert.Equal(400, (await player.StateAsync("2027-13-01")).Status);
        // The 4th is a real round whose posting is over, hence a conflict.
        Assert.Equal(409, (await player.SubmitAsync("詠み人", Poem, "2027-01-04")).Status);
    }

    [Theory]
    [InlineData("""{"author": "詠み人"}""", 400, "lyric is missing")]
    [InlineData("""{"author": "", "lyric": "古池や"}""", 400, "author is empty")]
    [InlineData("""{"author": "詠み人", "lyric": 5}""", 400, "lyric must be a text")]
    [InlineData("""{"author": "詠み人", "lyric": "古池や", "like": 9}""", 400, "unknown field 'like'")]
    [InlineData("""{"author": "詠み人", "lyric": "古池や""", 400, "malformed JSON")]
    [InlineData("""["詠み人", "古池や"]""", 400, "a poem is sent as")]
    [InlineData("""{"author": "詠み人", "lyric": "\ud800"}""", 400, "not valid Unicode")]
    [InlineData("""{"author": "ちんこ", "lyric": "古池や"}""", 422, "blocked word")]
    [InlineData("""{"author": "詠み人", "lyric": "古池や<br>ﾁﾝｺ"}""", 422, "blocked word")]
    public async Task A_poem_the_write_rules_refuse_is_not_taken(string json, int status, string words)
    {
        var (server, _) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var player = RoundFixture.Player(server);
        // Sent as raw JSON because SubmitAsync can produce only well-formed poems with both
        // fields.
        var (got, body) = await player.SendAsync(HttpMethod.Put, "/rounds/today/poem.json", json);
        Assert.Equal(status, got);
        Assert.Contains(words, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        // The status alone would not show whether something was stored; a null mine proves the
        // refused poem was not kept.
        Assert.Equal(JsonValueKind.Null, RoundClient.Field((await player.StateAsync()).Body, "mine").ValueKind);
    }

    [Fact]
    public async Task Lengths_are_the_rankings_and_count_code_points()
    {
        var (server, _) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var player = RoundFixture.Player(server);
        // Both texts are exactly at the limit. Each 𠮷 is one code point but two UTF-16 units, so
        // the name is 32 long by code points and 64 by string length; counting units would refuse
        // it.
        Assert.Equal(200, (await player.SubmitAsync(string.Concat(Enumerable.Repeat("𠮷", 32)), new string('あ', 300))).Status);
        // One past each limit: 33 for the author here, and 301 for the lyric below.
        Assert.Equal(400, (await player.SubmitAsync(new string('名', 33), Poem)).Status);
        Assert.Equal(400, (await player.SubmitAsync("詠み人", new string('あ', 301))).Status);
    }

    /// <summary>
    /// A null header is not sent at all, "short" has only five characters, and the last value ends
    /// in an exclamation mark.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("0123456789abcdef!")]
    public async Task A_write_names_a_valid_player_in_its_header(string? header)
    {
        var (server, _) = await RoundFixture.StartAsync(10);
        await using var running = server;
        // Built by hand because RoundClient puts its player in the header of every request.
        using var request = new HttpRequestMessage(HttpMethod.Put, "/rounds/today/poem.json")
        {
            Content = new StringContent("""{"author": "詠み人", "lyric": "古池や"}"""),
        };
        if (header is not null)
        {
            // Added without the client's own validation, so that it is the server that judges the
            // value.
            request.Headers.TryAddWithoutValidation("Versefold-Player", header);
        }

        using var response = await server.Client.SendAsync(request);
        await ErrorAssert.RefusedAsync(response, 400, "Versefold-Player", "invalid");
    }

    [Fact]
    public async Task A_player_has_one_poem_replaced_in_place_and_withdrawn_only_while_posting()
    {
        var (server, clock) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var player = RoundFixture.Player(server);
        var first = await player.SubmitAsync("詠み人", Poem);
        var id = RoundClient.Field(first.Body, "id").GetString();
        Assert.False(RoundClient.Field(first.Body, "replaced").GetBoolean());
        var second = await player.SubmitAsync("詠み人", "冬の月<br>まだ見ぬ人の<br>名を呼べば");
        // The second submission keeps the first one's id, so it changes the existing poem and the
        // count below stays at one.
        Assert.Equal(id, RoundClient.Field(second.Body, "id").GetString());
        Assert.True(RoundClient.Field(second.Body, "replaced").GetBoolean());
        var state = await player.StateAsync();
        Assert.Equal(1, RoundClient.Field(state.Body, "poems").GetInt32());
        Assert.Equal("冬の月<br>まだ見ぬ人の<br>名を呼べば", RoundClient.Field(state.Body, "mine").GetProperty("lyric").GetString());

        Assert.Equal(200, (await player.WithdrawAsync()).Status);
        // Nothing is left to withdraw, so repeating it finds no poem.
        Assert.Equal(404, (await player.WithdrawAsync()).Status);
        Assert.Equal(0, RoundClient.Field((await player.StateAsync()).Body, "poems").GetInt32());
        // Withdrawing does not use up the day: the player can post again while posting is open.
        // This poem is also the one the closing checks below expect to survive.
        Assert.Equal(200, (await player.SubmitAsync("詠み人", Poem)).Status);

        // Exactly 18:00 is already too late.
        clock.Now = RoundFixture.At(18);
        var (status, body) = await player.SubmitAsync("詠み人", "遅れ句");
        Assert.Equal(409, status);
        Assert.Contains("posting is open until 2027-01-05T18:00:00+09:00", RoundClient.Field(body, "error").GetString(), StringComparison.Ordinal);
        Assert.Equal("round-closed", RoundClient.Field(body, "code").GetString());
        Assert.Equal(409, (await player.WithdrawAsync()).Status);
        // The refused replacement and withdrawal left the stored poem as it was.
        Assert.Equal(Poem, RoundClient.Field((await player.StateAsync()).Body, "mine").GetProperty("lyric").GetString());
    }

    [Fact]
    public async Task Picks_are_three_never_ones_own_each_once_and_taken_back_until_choosing_closes()
    {
        var (server, clock) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var players = Enumerable.Range(0, 6).Select(_ => RoundFixture.Player(server)).ToList();
        var ids = new List<string>();
        // Posted one after another, so ids[i] is the poem of players[i]; the checks below depend
        // on that pairing.
        foreach (var (player, i) in players.Select((p, i) => (p, i)))
        {
            ids.Add(RoundClient.Field((await player.SubmitAsync($"詠み人{i}", $"句その{i}")).Body, "id").GetString()!);
        }

        var chooser = players[0];
        Assert.Equal(409, (await chooser.PickAsync(ids[1])).Status); // posting: not yet
        Assert.Equal(409, (await chooser.ListAsync()).Status);

        // Posting is over, so picks are now accepted and the refusals that follow come from the
        // pick rules instead of the phase.
        clock.Now = RoundFixture.At(18, 30);
        await ErrorAssert.RefusedAsync(await Send(chooser.PickAsync(ids[0])), 403, "never picks their own poem", "own-poem");
        Assert.Equal(200, (await chooser.PickAsync(ids[1])).Status);
        await ErrorAssert.RefusedAsync(await Send(chooser.PickAsync(ids[1])), 409, "picked it already", "already-picked");
        Assert.Equal(200, (await chooser.PickAsync(ids[2])).Status);
        // Poems 1, 2 and 3 are now picked, which uses up the three; the refused attempts between
        // them cost nothing.
        var third = await chooser.PickAsync(ids[3]);
        Assert.Equal(0, RoundClient.Field(third.Body, "picksLeft").GetInt32());
        await ErrorAssert.RefusedAsync(await Send(chooser.PickAsync(ids[4])), 409, "given all 3 picks", "no-picks-left");
        // This id has the right form but belongs to no poem, so it is not found; "bad" does not
        // have the form and is a bad request.
        Assert.Equal(404, (await chooser.PickAsync("AAAAAAAAAAAAAAAA")).Status);
        Assert.Equal(400, (await chooser.PickAsync("bad")).Status);

        // Taking back poem 2 frees one pick, which poem 4, refused a moment ago, then takes.
        var back = await chooser.UnpickAsync(ids[2]);
        Assert.Equal(200, back.Status);
        Assert.Equal(1, RoundClient.Field(back.Body, "picksLeft").GetInt32());
        // The pick is already gone, so it cannot be taken back twice and gain a second free pick.
        Assert.Equal(404, (await chooser.UnpickAsync(ids[2])).Status);
        Assert.Equal(200, (await chooser.PickAsync(ids[4])).Status);

        var picked = RoundClient.Field((await chooser.StateAsync()).Body, "picked").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        // Picks 1, 2 and 3, minus 2, plus 4.
        Assert.Equal(new HashSet<string?> { ids[1], ids[3], ids[4] }, picked);
        var list = await chooser.ListAsync();
        using (var document = JsonDocument.Parse(list.Body))
        {
            foreach (var poem in document.RootElement.GetProperty("poems").EnumerateArray())
            {
                var id = poem.GetProperty("id").GetString();
                // The picked and mine fields are present only where they apply, so their mere
                // presence is compared.
                Assert.Equal(picked.Contains(id), poem.TryGetProperty("picked", out _));
                Assert.Equal(id == ids[0], poem.TryGetProperty("mine", out _));
                // Authors and pick counts stay out of the list while choosing is open, even for
                // the reader's own poem.
                Assert.False(poem.TryGetProperty("author", out _));
                Assert.False(poem.TryGetProperty("picks", out _));
            }
        }

        // From 23:00 picks can be neither taken back nor given. Player 1 has not picked at all, so
        // that refusal is not about a used-up allowance.
        clock.Now = RoundFixture.At(23);
        Assert.Equal(409, (await chooser.UnpickAsync(ids[1])).Status);
        Assert.Equal(409, (await players[1].PickAsync(ids[0])).Status);
    }

    [Fact]
    public async Task Results_rank_by_picks_with_shared_places_and_name_the_authors()
    {
        var (server, clock) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var players = Enumerable.Range(0, 5).Select(_ => RoundFixture.Player(server)).ToList();
        var ids = new List<string>();
        foreach (var (player, i) in players.Select((p, i) => (p, i)))
        {
            ids.Add(RoundClient.Field((await player.SubmitAsync($"詠み人{i}", $"句その{i}")).Body, "id").GetString()!);
        }

        clock.Now = RoundFixture.At(20);
        // Picks: poem 0 gets 3, poems 1 and 2 get 2 each, poem 3 gets 1, poem 4 none.
        int[][] picks = [[1, 2, 3], [0, 2], [0, 1], [0], []];
        foreach (var (chooser, i) in players.Select((p, i) => (p, i)))
        {
            foreach (var poem in picks[i])
            {
                Assert.Equal(200, (await chooser.PickAsync(ids[poem])).Status);
            }
        }

        clock.Now = RoundFixture.At(23, 5);
        var (status, body) = await players[1].ListAsync();
        Assert.Equal(200, status);
        using var document = JsonDocument.Parse(body);
        var rows = document.RootElement.GetProperty("poems").EnumerateArray()
            .Select(p => (Id: p.GetProperty("id").GetString(), Author: p.GetProperty("author").GetString(), Picks: p.GetProperty("picks").GetInt32(), Rank: p.GetProperty("rank").GetInt32()))
            .ToList();
        Assert.Equal([3, 2, 2, 1, 0], rows.Select(r => r.Picks));
        // A rank is one plus the number of poems with more picks. The two poems with 2 picks share
        // place 2, and the next is 4 because three poems are ahead of it.
        Assert.Equal([1, 2, 2, 4, 5], rows.Select(r => r.Rank));
        // Only the first and last ids are checked, because poems 1 and 2 are tied and either may
        // come before the other.
        Assert.Equal(ids[0], rows[0].Id);
        Assert.Equal("詠み人0", rows[0].Author);
        Assert.Equal(ids[4], rows[4].Id);

        // A page further down keeps the places of the whole list.
        var page = await players[1].ListAsync(start: 2, limit: 2);
        // Rows 2 and 3 of the whole list have ranks 2 and 4; ranking within the page alone would
        // give 1 and 2.
        Assert.Equal([2, 4], JsonDocument.Parse(page.Body).RootElement.GetProperty("poems").EnumerateArray().Select(p => p.GetProperty("rank").GetInt32()));

        var state = await players[1].StateAsync();
        var mine = RoundClient.Field(state.Body, "mine");
        // Poem 1 was picked by players 0 and 2, so its author sees two picks and the shared second
        // place.
        Assert.Equal(2, mine.GetProperty("picks").GetInt32());
        Assert.Equal(2, mine.GetProperty("rank").GetInt32());
        // Both sides are sorted because the order of the picked ids is not part of the check.
        Assert.Equal(new[] { ids[0], ids[2] }.Order(), RoundClient.Field(state.Body, "picked").EnumerateArray().Select(e => e.GetString()!).Order());
    }

    [Fact]
    public async Task The_order_of_the_poems_is_a_shuffle_stable_for_the_round()
    {
        var (server, clock) = await RoundFixture.StartAsync(10);
        await using var running = server;
        var posted = new List<string>();
        // Each poem comes from a new player, since a second one from the same player would replace
        // the first.
        for (var i = 0; i < 40; i++)
        {
            posted.Add(RoundClient.Field((await RoundFixture.Player(server).SubmitAsync($"詠み人{i}", $"句その{i}")).Body, "id").GetString()!);
        }

        clock.Now = RoundFixture.At(19);
        var reader = RoundFixture.Player(server);
        var first = RoundClient.Ids((await reader.ListAsync()).Body);
        // Sorted, the two lists match: no poem is lost or repeated by the shuffle.
        Assert.Equal(posted.Order(), first.Order());
        // Neither the posting order nor its reverse may show. With 40 poems, a random shuffle has
        // a negligible chance of hitting either.
        Assert.NotEqual(posted, first);
        Assert.NotEqual(posted.AsEnumerable().Reverse(), first);
        // A different player gets the same order, so it does not depend on who asks.
        Assert.Equal(first, RoundClient.Ids((await RoundFixture.Player(server).ListAsync()).Body));
        // Pages of 15, 15 and 10 joined together must equal the full list; an order that changed
        // between requests would repeat or drop poems.
        var paged = RoundClient.Ids((await reader.ListAsync(limit: 15)).Body)
            .Concat(RoundClient.Ids((await reader.ListAsync(start: 15, limit: 15)).Body))
            .Concat(RoundClient.Ids((await reader.ListAsync(start: 30, limit: 15)).Body));
        Assert.Equal(first, paged);
        // A limit of 100 was accepted above, and 101 is refused instead of being cut down; a
        // negative start is refused too.
        Assert.Equal(400, (await reader.ListAsync(limit: 101)).Status);
        Assert.Equal(400, (await reader.ListAsync(start: -1)).Status);
    }

    [Fact]
    public async Task Reports_hide_a_round_poem_and_an_operator_can_show_it_again()
    {
        // A threshold of two lets two reporters hide the poem, and makes the state after a single
        // report testable.
        var (server, clock) = await RoundFixture.StartAsync(10, options => options.ReportThreshold = 2);
        await using var running = server;
        var poster = RoundFixture.Player(server);
        var id = RoundClient.Field((await poster.SubmitAsync("詠み人", Poem)).Body, "id").GetString()!;
        // A second poem that nobody reports, so the list is not empty once the first is hidden.
        await RoundFixture.Player(server).SubmitAsync("別の人", "別の句");
        var reporters = new[] { RoundFixture.Player(server), RoundFixture.Player(server) };
        Assert.Equal(404, (await reporters[0].ReportAsync(id)).Status); // nothing is shown while posting

        clock.Now = RoundFixture.At(19);
        Assert.Equal(200, (await reporters[0].PickAsync(id)).Status);
        Assert.Equal(200, (await reporters[0].ReportAsync(id)).Status);
        // Reporting twice is a conflict and does not count again: the poem is still listed below,
        // with one of the two reports needed.
        Assert.Equal(409, (await reporters[0].ReportAsync(id)).Status);
        Assert.Contains(id, (await reporters[1].ListAsync()).Body, StringComparison.Ordinal);
        // The second player's report reaches the threshold.
        Assert.Equal(200, (await reporters[1].ReportAsync(id)).Status);

        var list = await reporters[1].ListAsync();
        Assert.DoesNotContain(id, list.Body, StringComparison.Ordinal);
        // The total leaves out the hidden poem too, so it does not hint that something is missing.
        Assert.Equal(1, RoundClient.Field(list.Body, "total").GetInt32());
        // A hidden poem answers like one that does not exist.
        Assert.Equal(404, (await reporters[1].PickAsync(id)).Status);
        // The hidden poem's pick no longer counts against the picker's three.
        Assert.Equal(3, RoundClient.Field((await reporters[0].UnpickAsync(id)).Body, "picksLeft").GetInt32());

        // The operator's route needs the day as well as the id, and is called without a player
        // header.
        using var restore = await server.Client.PostAsync($"/admin/rounds/{RoundFixture.Day}/{id}/restore.json", null);
        Assert.Equal(200, (int)restore.StatusCode);
        Assert.Contains(id, (await reporters[1].ListAsync()).Body, StringComparison.Ordinal);
        // A new player reports, since the earlier two have already done so; the report is accepted
        // but has no effect on the list.
        Assert.Equal(200, (await RoundFixture.Player(server).ReportAsync(id)).Status);
        Assert.Contains(id, (await reporters[1].ListAsync()).Body, StringComparison.Ordinal); // reviewed: reports no longer hide it
        using var again = await server.Client.PostAsync($"/admin/rounds/{RoundFixture.Day}/{id}/restore.json", null);
        // The poem is visible, so there is nothing to restore.
        Assert.Equal(404, (int)again.StatusCode);
    }

    /// <summary>
    /// The two orders are read through different indexes: the plain list order, and the order by
    /// picks.
    /// </summary>
    [Theory]
    [InlineData(false, "round_poems_in_order")]
    [InlineData(true, "round_poems_by_picks")]
    public void Pages_are_read_from_an_index_without_a_sort(bool byPicks, string index)
    {
        // Declared before the store so that it is disposed after it: the database is closed before
        // its folder goes.
        using var folder = new TempFolder();
        using var store = new Versefold.Server.Rounds.RoundStore(Path.Combine(folder.Path, "ranking.db"));
        var plan = store.ExplainPage(byPicks);
        Assert.Contains(plan, line => line.Contains(index, StringComparison.Ordinal));
        // SQLite's query plan names a temporary B-tree when it has to sort the rows itself, so its
        // absence shows that the index already delivers them in order.
        Assert.DoesNotContain(plan, line => line.Contains("TEMP B-TREE", StringComparison.Ordinal));
    }

    /// <summary>
    /// Wraps a round client's answer as a response, because the refusal check takes an
    /// HttpResponseMessage. Only the status and body are carried over, not the server's headers.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(Task<(int Status, string Body)> call)
    {
        var (status, body) = await call;
        return new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(body) };
    }
}
