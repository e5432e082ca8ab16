/*
 * Runs in-process server nodes against a real redis-server that the tests can kill, restart,
 * suspend or start late. Each test points its nodes at the server's endpoint, acts over HTTP and
 * compares what was acknowledged with what is read afterwards. The outage tests share a pattern:
 * break Redis, expect quick 503 answers, bring it back, then poll with WaitUntilAsync until the
 * node has reconnected. Checks on stored data come only after that poll, since a node needs a
 * moment to recover.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Redis;

/// <summary>Server nodes sharing one real redis-server: one ranking, durable, and a clear answer while Redis is away.</summary>
public sealed class RedisNodesTests
{
    /// <summary>
    /// The ten records with the most likes. The quotes belong to the query's value. The path has no
    /// /db/ prefix: the tests add it themselves when they call node.Client directly.
    /// </summary>
    private const string Top = "ranking/solo.json?orderBy=\"like\"&limitToLast=10";

    [Fact]
    public async Task A_write_on_one_node_is_read_on_another_at_once_and_a_like_storm_is_counted_exactly()
    {
        // Declared before the nodes, so it is disposed after them and no node loses its store
        // while shutting down.
        await using var redis = await RedisServer.StartAsync();
        await using var a = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        await using var b = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        await using var c = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        TestServer[] nodes = [a, b, c];

        // Read on B first, so a node that cached answers would serve the stale one.
        Assert.Equal(JsonValueKind.Null, (await b.GetJsonAsync(Top)).ValueKind);
        // Written on A and read on B and C with no wait between, so any delay in sharing fails the
        // test.
        var key = await a.PostAsync("solo");
        Assert.True((await b.GetJsonAsync(Top)).TryGetProperty(key, out _));
        Assert.Equal("詠み人", (await c.GetJsonAsync($"ranking/solo/{key}/author1.json")).GetString());

        // 32 clients, each like by a player of its own, spread over the nodes; every one repeated once (refused).
        const int likes = 900;
        // Requests i and i + 900 use the same player: player 5 likes in requests 5 and 905. Both
        // go to nodes[2], as 900 is a multiple of 3.
        var players = Enumerable.Range(0, likes).Select(_ => TestServer.NewPlayerId()).ToArray();
        // Each request writes only its own index, so the parallel loop needs no lock.
        var statuses = new int[likes * 2];
        await Parallel.ForEachAsync(Enumerable.Range(0, likes * 2), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            using var response = await nodes[i % 3].PutAsync($"ranking/solo/{key}/like", TestServer.Like(players[i % likes]));
            statuses[i] = (int)response.StatusCode;
        });

        // Which of a player's two requests wins is left open; only the totals are fixed, 900
        // accepted and 900 refused.
        Assert.Equal(likes, statuses.Count(s => s == 200));
        Assert.Equal(likes, statuses.Count(s => s == 409));
        foreach (var node in nodes)
        {
            // An increment lost between nodes would show as less than 900, a repeat let through as
            // more. The single value and the ranking must agree.
            Assert.Equal(likes, (await node.GetJsonAsync($"ranking/solo/{key}/like.json")).GetInt64());
            Assert.Equal(likes, (await node.GetJsonAsync(Top)).GetProperty(key).GetProperty("like").GetInt64());
        }

        // Hidden by the operator on one node: gone from the answers the others had kept.
        using (var hide = await a.Client.PostAsync($"/admin/reports/solo/{key}/hide.json", null))
        {
            Assert.Equal(HttpStatusCode.OK, hide.StatusCode);
        }

        // The ranking held only this poem, so hiding it brings the answer back to null, as before
        // the first write.
        Assert.Equal(JsonValueKind.Null, (await b.GetJsonAsync(Top)).ValueKind);
        Assert.Equal(JsonValueKind.Null, (await c.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
    }

    [Fact]
    public async Task Acknowledged_writes_survive_a_killed_redis_server()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var node = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        // Holds what the client was told, counted per key from up to 32 requests at once, as the
        // measure for what Redis must still have after the kill.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var keys = new string[200];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = await node.PostAsync("duet", date: 1_700_000_000 + i);
        }

        await Parallel.ForEachAsync(Enumerable.Range(0, 2000), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            using var response = await node.PutAsync($"ranking/duet/{keys[i % keys.Length]}/like", TestServer.Increment);
            // Only an OK is a promise, so nothing else is counted.
            if (response.StatusCode == HttpStatusCode.OK)
            {
                acknowledged.AddOrUpdate(keys[i % keys.Length], 1, (_, n) => n + 1);
            }
        });

        // Killed once all 2000 requests have been answered, so what is tested is whether answered
        // writes last, not what happens to writes in flight.
        redis.Kill();
        await redis.RestartAsync();

        // The node reconnects by itself; every acknowledged record and like is there.
        await WaitUntilAsync(async () =>
        {
            using var probe = await node.Client.GetAsync($"/db/ranking/duet/{keys[0]}.json");
            return probe.StatusCode == HttpStatusCode.OK;
        }, TimeSpan.FromSeconds(15));
        // Redis was up throughout, so all 2000 likes must have been accepted: ten for each of the
        // 200 keys. Without this check a run of refusals would pass the comparison below.
        Assert.Equal(2000, acknowledged.Values.Sum());
        foreach (var key in keys)
        {
            // A key with no acknowledged like counts as 0 here.
            Assert.Equal(acknowledged.GetValueOrDefault(key), (await node.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64());
        }
    }

    [Fact]
    public async Task While_redis_is_away_the_node_answers_503_at_once_and_recovers_by_itself()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var node = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        var key = await node.PostAsync("solo");

        redis.Kill();
        // Covers a ranking query, a single read, an increment and a new record, so reads and
        // writes are both shown to fail quickly. A null body marks a request without content.
        foreach (var (method, path, body) in new[]
        {
            (HttpMethod.Get, Top, (string?)null),
            (HttpMethod.Get, $"ranking/solo/{key}.json", null),
            (HttpMethod.Put, $"ranking/solo/{key}/like.json", TestServer.Increment),
            (HttpMethod.Put, $"ranking/solo/{TestServer.NewKey()}.json", TestServer.Record()),
        })
        {
            var clock = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(method, "/db/" + path);
            if (body is not null)
            {
                request.Content = new StringContent(body);
            }

            using var response = await node.Client.SendAsync(request);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{method} {path} took {clock.Elapsed}");
            await ErrorAssert.RefusedAsync(response, 503, "the ranking store is unavailable");
            // The 503 must carry a Retry-After header, so clients are told when to come back.
            Assert.NotNull(response.Headers.RetryAfter);
        }

        using (var prompt = await node.Client.GetAsync("/prompts/today/poems.json"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, prompt.StatusCode);
        }

        await redis.RestartAsync();
        await WaitUntilAsync(async () =>
        {
            using var probe = await node.Client.GetAsync("/db/" + Top);
            return probe.StatusCode == HttpStatusCode.OK;
        }, TimeSpan.FromSeconds(15));
        // The poem posted before the kill must be back, and the like after it shows that writing
        // works again and not just reading.
        Assert.True((await node.GetJsonAsync(Top)).TryGetProperty(key, out _));
        await node.LikeAsync("solo", key, 1);
    }

    [Fact]
    public async Task A_node_started_before_redis_answers_503_meanwhile_and_serves_once_it_is_there()
    {
        // The endpoint is known while no server runs behind it, so the node can be configured
        // first. The second variable makes sure that the server started later is disposed of.
        var redis = RedisServer.NotStarted();
        await using var stop = redis;
        // Starting must succeed without Redis; a node that insisted on a connection would fail
        // here.
        await using var node = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);

        // Ten seconds without Redis: every answer a quick 503, none a 500 and none hanging.
        var away = Stopwatch.StartNew();
        while (away.Elapsed < TimeSpan.FromSeconds(10))
        {
            var clock = Stopwatch.StartNew();
            using var response = await node.PutAsync($"ranking/theme/{TestServer.NewKey()}", TestServer.Record());
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
            await ErrorAssert.RefusedAsync(response, 503, "unavailable");
            await Task.Delay(500);
        }

        await redis.RestartAsync();
        await WaitUntilAsync(async () =>
        {
            using var probe = await node.Client.GetAsync("/db/" + Top);
            return probe.StatusCode == HttpStatusCode.OK;
        }, TimeSpan.FromSeconds(15));
        // The poll only proved that reads work, so a write is tried as well and then looked up.
        var key = await node.PostAsync("theme");
        Assert.True((await node.GetJsonAsync("ranking/theme.json?orderBy=\"date\"&limitToLast=5")).TryGetProperty(key, out _));
    }

    [Fact]
    public async Task A_redis_that_stops_answering_gets_503s_within_seconds_and_what_was_acknowledged_stays()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var node = await TestServer.StartAsync(options => options.Redis = redis.Endpoint);
        var key = await node.PostAsync("duet");
        await node.LikeAsync("duet", key, 3);

        // Connections stay open and nothing comes back: each request waits out the store's timeout, no longer.
        redis.Signal("STOP");
        // Collected now and checked after CONT, so a wrong status is reported with Redis running
        // again.
        var statuses = new List<int>();
        foreach (var path in new[] { Top, $"ranking/duet/{key}.json", Top })
        {
            var clock = Stopwatch.StartNew();
            using var response = await node.Client.GetAsync("/db/" + path);
            // The limit holds for each request on its own, so a node that queued later requests
            // behind earlier ones would exceed it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"{path} took {clock.Elapsed}");
            statuses.Add((int)response.StatusCode);
        }

        using (var like = await node.PutAsync($"ranking/duet/{key}/like", TestServer.Increment))
        {
            await ErrorAssert.RefusedAsync(like, 503, "unavailable");
        }

        // A stopped process keeps its sockets, and commands already waiting in them are carried
        // out once it continues.
        redis.Signal("CONT");
        Assert.All(statuses, status => Assert.Equal(503, status));
        await WaitUntilAsync(async () =>
        {
            using var probe = await node.Client.GetAsync($"/db/ranking/duet/{key}/like.json");
            return probe.StatusCode == HttpStatusCode.OK;
        }, TimeSpan.FromSeconds(15));

        // The like answered 503 may have reached Redis before it stopped: it is there once or not at all.
        var likes = (await node.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64();
        // The three acknowledged likes are the lower bound; the one answered 503 may make it four.
        // The next check builds on the number found, so it holds in both cases.
        Assert.InRange(likes, 3, 4);
        await node.LikeAsync("duet", key, 1);
        Assert.Equal(likes + 1, (await node.GetJsonAsync($"ranking/duet/{key}/like.json")).GetInt64());
    }

    /// <summary>
    /// Either setting weakens durability: with everysec the log is flushed about once a second, so
    /// the last writes can go in a crash, and without appendonly there is no log of the writes at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("--appendfsync", "everysec", "appendfsync everysec")]
    [InlineData("--appendonly", "no", "appendonly no")]
    public async Task A_node_warns_when_its_redis_would_lose_acknowledged_writes(string setting, string value, string words)
    {
        await using var redis = await RedisServer.StartAsync(setting, value);
        // Handed over at the start, so lines logged while the node starts are captured too.
        var log = new LogCapture();
        await using var node = await TestServer.StartAsync(options => options.Redis = redis.Endpoint, log);

        // Exactly one such warning is allowed; it must name the setting and the endpoint, so an
        // operator knows what to change and where.
        var warning = Assert.Single(log.Lines, line => line.Level == Microsoft.Extensions.Logging.LogLevel.Warning && line.Text.Contains("can be lost", StringComparison.Ordinal));
        Assert.Contains(words, warning.Text, StringComparison.Ordinal);
        Assert.Contains(redis.Endpoint, warning.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries the condition first, then every 100 ms. The limit is looked at only after a failed
    /// try, so a condition that comes true on a late try still passes. An exception from the
    /// condition ends the wait.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"not within {limit}");
            await Task.Delay(100);
        }
    }
}
