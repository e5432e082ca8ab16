/*
 * Starts a test server and drives reporting over HTTP: players PUT to a poem's report path, and
 * the operator lists, hides and restores through /admin/reports. Because a test client connects
 * over loopback, the FakeRemote middleware swaps in the address named by a request header, so one
 * client can pose as many reporters or as a caller from outside. PutReportAsync sets that header
 * on each report, while the admin helpers leave it out and so stay on loopback, which the admin
 * paths demand. The loopback rule and the SQLite store are also tested directly, without a server.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Versefold.Server.Moderation;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Moderation;

/// <summary>Reports by distinct players hide a poem from every query until an operator restores it.</summary>
public sealed class ReportTests
{
    /// <summary>
    /// Three sort orders, each read from both ends, with limits from 1 to 100. The duet test holds
    /// four poems, so limitToFirst=4 has room for the reported one only when nothing else is added
    /// there; adding poems to that test would break its check after the restore.
    /// </summary>
    private static readonly string[] Queries =
    [
        "orderBy=\"like\"&limitToLast=10",
        "orderBy=\"like\"&limitToFirst=4",
        "orderBy=\"date\"&limitToLast=1",
        "orderBy=\"date\"&limitToFirst=100",
        "orderBy=\"$key\"&limitToLast=2",
        "orderBy=\"$key\"&limitToFirst=10",
    ];

    /// <summary>
    /// Three dollar signs make three braces the interpolation mark, so the two braces that close
    /// the JSON stay literal. Report("abc") gives {".sv": {"report": true, "player": "abc"}}.
    /// </summary>
    public static string Report(string player) => $$$"""{".sv": {"report": true, "player": "{{{player}}}"}}""";

    /// <summary>
    /// Walks one poem up to the default threshold of 3, which the admin list confirms at the end.
    /// Two players report and both repeat themselves, then a third player tips it over.
    /// </summary>
    [Fact]
    public async Task Distinct_players_reaching_the_threshold_hide_a_poem_and_repeats_do_not_count()
    {
        await using var server = await TestServer.StartAsync(front: FakeRemote);
        var key = await server.PostAsync("solo", date: 1_700_000_500);
        var first = TestServer.NewPlayerId();
        var second = TestServer.NewPlayerId();

        using (var report = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(first)))
        {
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
            Assert.Equal("true", await report.Content.ReadAsStringAsync());
        }

        // PutReportAsync gives each call a fresh address, so these repeats are refused for the
        // player id alone. Were they counted, the poem would stand at 1 + 3 = 4 reports and be
        // hidden before the second player came.
        for (var i = 0; i < 3; i++)
        {
            using var repeat = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(first));
            await ErrorAssert.RefusedAsync(repeat, 409, "this player has reported it already", "already-reported");
        }

        // The like's form is the same report.
        using (var report = await PutReportAsync(server, $"ranking/solo/{key}/report", TestServer.Like(second)))
        {
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        using (var repeat = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(second)))
        {
            await ErrorAssert.RefusedAsync(repeat, 409, "this player has reported it already");
        }

        // Two players, however often the first pressed: still shown, and the record holds no trace of reports.
        var shown = await server.GetJsonAsync($"ranking/solo/{key}.json");
        Assert.False(shown.TryGetProperty("report", out _));
        Assert.True((await server.GetJsonAsync("ranking/solo.json?orderBy=\"date\"&limitToLast=10")).TryGetProperty(key, out _));

        using (var third = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(TestServer.NewPlayerId())))
        {
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        }

        // To a reader a hidden poem looks like one that was never posted: the answer is JSON null,
        // not an error. The record itself is kept, as the admin list below still shows its author.
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
        var list = await AdminListAsync(server);
        var entry = Assert.Single(list.GetProperty("poems").EnumerateArray());
        Assert.Equal(key, entry.GetProperty("key").GetString());
        // Three accepted reports; the four refused repeats, three by the first player and one by
        // the second, add nothing.
        Assert.Equal(3, entry.GetProperty("reports").GetInt64());
        Assert.True(entry.GetProperty("hidden").GetBoolean());
        Assert.Equal("詠み人", entry.GetProperty("record").GetProperty("author1").GetString());
        Assert.Equal(3, list.GetProperty("threshold").GetInt32());
    }

    /// <summary>
    /// Two counts are kept apart here: the operator sees one report per player, while hiding goes
    /// by distinct addresses. The rows give the same IPv4 address twice, the same address in its
    /// IPv6-mapped form, and two hosts that share the prefix 2001:db8:5:6.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("203.0.113.9", "::ffff:203.0.113.9")]
    [InlineData("2001:db8:5:6::1", "2001:db8:5:6:ffff:1:2:3")]
    public async Task Many_ids_from_one_address_count_as_one_reporter(string address, string sameAddress)
    {
        await using var server = await TestServer.StartAsync(front: FakeRemote);
        var key = await server.PostAsync("solo");
        // Five new player ids, but the first four reports fall under one address and 2001:db8::9
        // lies in another /64. That makes 5 reports from 2 sources against a threshold of 3, so
        // the poem must stay up.
        foreach (var from in new[] { address, sameAddress, address, sameAddress, "2001:db8::9" })
        {
            using var report = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(TestServer.NewPlayerId()), from);
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        // Five players, two addresses (an IPv6 host's whole /64 is one): counted for the operator, still shown.
        Assert.Equal("詠み人", (await server.GetJsonAsync($"ranking/solo/{key}.json")).GetProperty("author1").GetString());
        var entry = Assert.Single((await AdminListAsync(server)).GetProperty("poems").EnumerateArray());
        Assert.Equal((5L, false), (entry.GetProperty("reports").GetInt64(), entry.GetProperty("hidden").GetBoolean()));

        // A third distinct source reaches the threshold, which shows that the poem stayed visible
        // for want of addresses and not because hiding had stopped working.
        using (var third = await PutReportAsync(server, $"ranking/solo/{key}/report", Report(TestServer.NewPlayerId()), "198.18.0.3"))
        {
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        }

        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
    }

    /// <summary>
    /// Follows one poem through hiding, restoring and renewed reports with a threshold of 2. The
    /// same queries run before, during and after, so an answer cached in one state would be caught
    /// in the next.
    /// </summary>
    [Fact]
    public async Task A_hidden_poem_is_absent_from_every_order_limit_and_cached_answer_until_restored()
    {
        await using var server = await TestServer.StartAsync(options => options.ReportThreshold = 2, front: FakeRemote);
        var others = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            others.Add(await server.PostAsync("duet", date: 1_700_000_100 + i));
        }

        // The reported poem leads every order: most liked, newest, last key.
        var key = await server.PostAsync("duet", date: 1_700_000_900);
        await server.LikeAsync("duet", key, 5);
        foreach (var query in Queries)
        {
            await server.GetJsonAsync($"ranking/duet.json?{query}");
        }

        // The queries above must have filled the cache. With an empty cache the loop after the
        // reports would pass even if hiding left old answers in place.
        Assert.True(server.Host.Cache!.Bytes > 0);
        await ReportAsync(server, "duet", key, players: 2);

        foreach (var query in Queries)
        {
            var answer = await server.GetJsonAsync($"ranking/duet.json?{query}");
            Assert.False(answer.TryGetProperty(key, out _), $"{query} served the hidden poem: {answer}");
            // Hiding must not use up a place in the limit. The hidden poem is the newest, so
            // limitToLast=1 by date has to yield the next newest; dropping it after the limit was
            // applied would leave null instead of an object.
            Assert.Equal(JsonValueKind.Object, answer.ValueKind);
        }

        // A like of a hidden poem finds nothing, and its key stays taken.
        using (var like = await server.PutAsync($"ranking/duet/{key}/like", TestServer.Increment))
        {
            await ErrorAssert.RefusedAsync(like, 404, "no such record");
        }

        // Nor does a report: 404, and not counted.
        using (var report = await server.PutAsync($"ranking/duet/{key}/report", $$$"""{".sv": {"report": true, "player": "{{{TestServer.NewPlayerId()}}}"}}"""))
        {
            await ErrorAssert.RefusedAsync(report, 404, "no such record");
        }

        // Still the two reports that hid the poem; the refused third one left no mark.
        Assert.Equal(2, Assert.Single((await AdminListAsync(server)).GetProperty("poems").EnumerateArray()).GetProperty("reports").GetInt64());

        using (var reuse = await server.PutAsync($"ranking/duet/{key}", TestServer.Record()))
        {
            await ErrorAssert.RefusedAsync(reuse, 409, "the record exists");
        }

        using (var restore = await AdminPostAsync(server, $"duet/{key}/restore"))
        {
            Assert.Equal(HttpStatusCode.OK, restore.StatusCode);
        }

        // The answers cached while the poem was hidden must go as well, or the restored poem would
        // stay missing. Being first in likes, date and key, it fits even the limits of 1 and 2.
        foreach (var query in Queries)
        {
            var answer = await server.GetJsonAsync($"ranking/duet.json?{query}");
            Assert.True(answer.TryGetProperty(key, out _), $"{query} left the restored poem out: {answer}");
        }

        // The five likes given before the reports come back with the poem, and the like refused
        // while it was hidden was not added.
        Assert.Equal(5, (await server.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64());

        // Reviewed: later reports are counted for the operator but do not hide it again.
        await ReportAsync(server, "duet", key, players: 3);
        Assert.True((await server.GetJsonAsync("ranking/duet.json?orderBy=\"like\"&limitToLast=1")).TryGetProperty(key, out _));
        var entry = Assert.Single((await AdminListAsync(server)).GetProperty("poems").EnumerateArray());
        Assert.Equal(5, entry.GetProperty("reports").GetInt64());
        Assert.False(entry.GetProperty("hidden").GetBoolean());
        Assert.True(entry.GetProperty("restored").GetBoolean());
    }

    /// <summary>
    /// Covers the operator's own path, where no player has reported anything. The record is written
    /// out by hand because it needs a prompt, which ties the poem to a day and so to a second
    /// listing under /prompts.
    /// </summary>
    [Fact]
    public async Task An_operator_hides_and_restores_by_hand_and_hidden_theme_poems_leave_the_prompt_too()
    {
        await using var server = await TestServer.StartAsync(front: FakeRemote);
        var key = TestServer.NewKey();
        var record = """{"author1":"詠み人","author2":"","lyric":"冬至かな","like":0,"date":1700000000,"prompt":"2026-12-23"}""";
        using (var post = await server.PutAsync($"ranking/theme/{key}", record))
        {
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }

        using (var hide = await AdminPostAsync(server, $"theme/{key}/hide"))
        {
            Assert.Equal(HttpStatusCode.OK, hide.StatusCode);
            Assert.Contains("\"hidden\"", await hide.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync("ranking/theme.json?orderBy=\"date\"&limitToLast=10")).ValueKind);
        Assert.Equal("null", await server.Client.GetStringAsync("/prompts/2026-12-23/poems.json"));
        var entry = Assert.Single((await AdminListAsync(server)).GetProperty("poems").EnumerateArray());
        // A poem hidden by hand is listed with zero reports; otherwise the operator could not find
        // it again to restore it.
        Assert.Equal(0, entry.GetProperty("reports").GetInt64());

        // Hide works on shown poems and restore on hidden ones, so doing either twice answers 404
        // and changes nothing.
        using (var again = await AdminPostAsync(server, $"theme/{key}/hide"))
        {
            await ErrorAssert.RefusedAsync(again, 404, "no shown record");
        }

        using (var restore = await AdminPostAsync(server, $"theme/{key}/restore"))
        {
            Assert.Equal(HttpStatusCode.OK, restore.StatusCode);
        }

        Assert.Contains(key, await server.Client.GetStringAsync("/prompts/2026-12-23/poems.json"), StringComparison.Ordinal);
        using (var twice = await AdminPostAsync(server, $"theme/{key}/restore"))
        {
            await ErrorAssert.RefusedAsync(twice, 404, "no hidden record");
        }
    }

    /// <summary>
    /// Each body breaks one rule: a missing or too short player, a flag that is not true, an extra
    /// field, an increment other than 1, both forms at once, or no object at all. A null body,
    /// which would mean removal, gets 403 instead of 400.
    /// </summary>
    [Theory]
    [InlineData("""{".sv": {"report": true}}""", 400, "a report names its player")]
    [InlineData("""{".sv": {"report": true, "player": "short"}}""", 400, "a report names its player")]
    [InlineData("""{".sv": {"report": false, "player": "0123456789abcdef0123"}}""", 400, "a report is")]
    [InlineData("""{".sv": {"report": true, "player": "0123456789abcdef0123", "why": "x"}}""", 400, "a report is")]
    [InlineData("""{".sv": {"increment": 2, "player": "0123456789abcdef0123"}}""", 400, "a report is")]
    [InlineData("""{".sv": {"report": true, "increment": 1, "player": "0123456789abcdef0123"}}""", 400, "a report is")]
    [InlineData("true", 400, "a report is")]
    [InlineData("null", 403, "never removed")]
    public async Task A_malformed_report_is_refused_and_counts_nothing(string body, int status, string words)
    {
        // With a threshold of 1 a single report counted by mistake would be enough to hide the
        // poem.
        await using var server = await TestServer.StartAsync(options => options.ReportThreshold = 1, front: FakeRemote);
        var key = await server.PostAsync("solo");

        using var response = await PutReportAsync(server, $"ranking/solo/{key}/report", body);

        await ErrorAssert.RefusedAsync(response, status, words);
        Assert.Equal(0, (await AdminListAsync(server)).GetProperty("poems").GetArrayLength());
    }

    /// <summary>
    /// Separates two kinds of failure: a well-formed key that holds no record gives 404, while a
    /// table or key that the admin path does not accept gives 400.
    /// </summary>
    [Fact]
    public async Task A_report_of_no_record_is_not_found_and_bad_reviews_are_refused()
    {
        await using var server = await TestServer.StartAsync(front: FakeRemote);
        var missing = TestServer.NewKey();
        using (var report = await server.PutAsync($"ranking/solo/{missing}/report", Report(TestServer.NewPlayerId())))
        {
            await ErrorAssert.RefusedAsync(report, 404, "no such record");
        }

        using (var table = await AdminPostAsync(server, $"rooms/{missing}/hide"))
        {
            await ErrorAssert.RefusedAsync(table, 400, "names a table");
        }

        using (var key = await AdminPostAsync(server, "solo/not-a-key/hide"))
        {
            await ErrorAssert.RefusedAsync(key, 400, "names a table");
        }

        using var none = await AdminPostAsync(server, $"solo/{missing}/hide");
        await ErrorAssert.RefusedAsync(none, 404, "no shown record");
    }

    [Theory]
    [InlineData("203.0.113.7")]
    [InlineData("192.168.1.20")]
    [InlineData("2001:db8::1")]
    public async Task Admin_requests_from_another_address_are_refused_and_change_nothing(string remote)
    {
        // The listener is on loopback; the address a wider listener would see is set ahead of the pipeline.
        await using var server = await TestServer.StartAsync(options => options.ReportThreshold = 1, front: FakeRemote);
        var key = await server.PostAsync("solo");
        await ReportAsync(server, "solo", key, players: 1);

        // Reading the list is refused along with the two changes, since it shows the records of
        // hidden poems.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/admin/reports.json"), (HttpMethod.Post, $"/admin/reports/solo/{key}/restore.json"), (HttpMethod.Post, $"/admin/reports/solo/{key}/hide.json") })
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Add(RemoteHeader, remote);
            using var response = await server.Client.SendAsync(request);
            await ErrorAssert.RefusedAsync(response, 403, "loopback only");
        }

        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
        // This list request carries no fake address, so it arrives from loopback and is let in.
        Assert.True(Assert.Single((await AdminListAsync(server)).GetProperty("poems").EnumerateArray()).GetProperty("hidden").GetBoolean());
    }

    [Fact]
    public async Task On_a_dual_stack_listener_any_IPv4_loopback_caller_is_an_operator()
    {
        await using var server = await TestServer.StartAsync(o => o.Urls = "http://[::]:0");
        // Port 0 in the URL lets the system pick a free port, so the real one can be read only
        // after the start.
        var port = server.Host.Address.Port;
        using var local = new HttpClient(Rooms.RawHubClient.LocalHandler(IPAddress.Parse("127.0.0.2")))
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
        };

        using var response = await local.GetAsync("/admin/reports.json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.3.4.5", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("::ffff:127.0.0.2", true)] // IPv4 loopback on a dual-stack listener
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("::ffff:203.0.113.7", false)]
    [InlineData(null, false)]
    public void Only_a_loopback_caller_is_an_operator(string? remote, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = remote is null ? null : IPAddress.Parse(remote);

        Assert.Equal(allowed, ReportEndpoints.IsLoopback(context));
    }

    /// <summary>
    /// The threshold is checked at the start, so a bad setting fails there and not at the first
    /// report. One is the lowest value allowed, and other tests here use it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public async Task A_threshold_below_one_stops_the_start(int threshold)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(options => options.ReportThreshold = threshold));
        Assert.Contains("ReportThreshold must be at least 1", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on the store without a server. The first store is disposed before the second opens the
    /// same folder, so whatever the second one knows must come from disk.
    /// </summary>
    [Fact]
    public async Task Reports_and_hidden_poems_outlast_a_restart_of_the_store()
    {
        using var folder = new TempFolder();
        var key = TestServer.NewKey();
        using (var store = SqliteRankingStore.OpenInFolder(folder.Path))
        {
            store.ReportThreshold = 2;
            await store.ImportRecordAsync("solo", key, TestServer.Record(like: 7));
            // These reports name no address, yet the two players still count as two and reach the
            // threshold.
            foreach (var player in new[] { "player-one-0123456789", "player-two-0123456789" })
            {
                Assert.Equal(WriteStatus.Applied, (await store.ApplyAsync([new ReportRecord("solo", key, player)])).Status);
            }
        }

        // The threshold is not set again on this store: the poem has to be hidden because that
        // state was saved.
        using (var reopened = SqliteRankingStore.OpenInFolder(folder.Path))
        {
            Assert.Empty(await reopened.QueryAsync(new RankingQuery("solo", RankingOrder.Like, FromLast: true, Limit: 10)));
            // Hidden, it takes no report; shown again, it still knows who reported it.
            Assert.Equal(WriteStatus.RecordMissing, (await reopened.ApplyAsync([new ReportRecord("solo", key, "player-one-0123456789")])).Status);
            var poem = Assert.Single(await reopened.ListReportedAsync());
            Assert.Equal((key, 2L, true, false), (poem.Key, poem.Reports, poem.Hidden, poem.Restored));
            Assert.True(await reopened.RestoreAsync("solo", key));
            // The same report gave RecordMissing above. Hidden is checked before repeated, so the
            // saved reporter shows only once the poem is back.
            Assert.Equal(WriteStatus.AlreadyReported, (await reopened.ApplyAsync([new ReportRecord("solo", key, "player-one-0123456789")])).Status);
            var back = Assert.Single(await reopened.QueryAsync(new RankingQuery("solo", RankingOrder.Like, FromLast: true, Limit: 10)));
            Assert.Contains("\"like\":7", System.Text.Encoding.UTF8.GetString(back.JsonUtf8), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Read by FakeRemote and by no other code here; a request without it keeps the address of its
    /// connection.
    /// </summary>
    private const string RemoteHeader = "X-Test-Remote-Address";

    /// <summary>
    /// Given to TestServer.StartAsync as front, so it runs before the server's own handlers look at
    /// the address. A test that sends the header without it would have its reports counted under
    /// the loopback address.
    /// </summary>
    private static void FakeRemote(IApplicationBuilder app) => app.Use((context, next) =>
    {
        if (context.Request.Headers.TryGetValue(RemoteHeader, out var remote))
        {
            context.Connection.RemoteIpAddress = IPAddress.Parse(remote.ToString());
        }

        return next(context);
    });

    /// <summary>
    /// Expects each report to be accepted, so players must not exceed the number that hides the
    /// poem: with a threshold of 2, a third report would get 404 and fail here. A restored poem has
    /// no such bound.
    /// </summary>
    private static async Task ReportAsync(TestServer server, string table, string key, int players)
    {
        for (var i = 0; i < players; i++)
        {
            using var response = await PutReportAsync(server, $"ranking/{table}/{key}/report", Report(TestServer.NewPlayerId()));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    /// <summary>
    /// Static, so the count runs on from test to test and is never reset.
    /// </summary>
    private static int _lastAddress;

    // Each report from an address of its own, as players on their own machines send them.
    private static Task<HttpResponseMessage> PutReportAsync(TestServer server, string path, string body, string? address = null)
    {
        var n = Interlocked.Increment(ref _lastAddress);
        var request = new HttpRequestMessage(HttpMethod.Put, $"/db/{path}.json") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add(RemoteHeader, address ?? $"198.51.{n / 250 % 250}.{(n % 250) + 1}");
        return server.Client.SendAsync(request);
    }

    /// <summary>
    /// The body is read before the status check so that a failure prints the server's reason. The
    /// root is cloned because its document is disposed on return, after which the element could no
    /// longer be read.
    /// </summary>
    private static async Task<JsonElement> AdminListAsync(TestServer server)
    {
        using var response = await server.Client.GetAsync("/admin/reports.json");
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, text);
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Takes the middle of the path, as in "solo/KEY/hide", and posts no body, since the path says
    /// everything.
    /// </summary>
    private static Task<HttpResponseMessage> AdminPostAsync(TestServer server, string tableAndKeyAndVerb) =>
        server.Client.PostAsync($"/admin/reports/{tableAndKeyAndVerb}.json", null);
}
