using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rounds;

/// <summary>
/// A whole round of 30 players against the server as its own process, on a clock the test sets, killed (kill -9)
/// while picks are in flight: nothing acknowledged is lost, no answer names an author before the results, and the
/// results count exactly what was picked.
/// </summary>
public sealed class ThirtyPlayerRoundTests
{
    private const int Players = 30;

    [Fact]
    public async Task Thirty_players_post_pick_and_see_the_results_across_a_killed_server()
    {
        using var folder = new TempFolder();
        var authors = Enumerable.Range(1, Players).Select(i => $"名乗り{i:00}").ToList();
        var players = new List<RoundClient>();
        var ids = new Dictionary<int, string>();
        var picks = new Dictionary<int, HashSet<string>>();

        // 投句, 10:00 JST.
        using (var server = await ServerProcess.StartAsync(folder.Path, clockStart: RoundFixture.At(10)))
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < Players; i++)
            {
                players.Add(new RoundClient(http, TestServer.NewPlayerId()));
                picks[i] = [];
            }

            await Task.WhenAll(players.Select(async (player, i) =>
            {
                var (status, body) = await player.SubmitAsync(authors[i], $"句その{i}<br>なかの七<br>おわりの五");
                Assert.Equal(200, status);
                lock (ids)
                {
                    ids[i] = RoundClient.Field(body, "id").GetString()!;
                }
            }));
            Assert.Equal(200, (await players[29].WithdrawAsync()).Status);
            ids.Remove(29);
            Assert.Equal(ids[28], RoundClient.Field((await players[28].SubmitAsync(authors[28], "差し替えの<br>句を<br>出す")).Body, "id").GetString());
            Assert.Equal(409, (await players[0].ListAsync()).Status);
            Assert.Equal(409, (await players[0].PickAsync(ids[1])).Status);
            server.Kill();
        }

        // 選句, 19:00 JST: half the players pick one by one, the rest all at once while the server is killed.
        using (var server = await ServerProcess.StartAsync(folder.Path, clockStart: RoundFixture.At(19)))
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            players = players.Select(p => p.On(http)).ToList();
            var (status, body) = await players[0].ListAsync();
            Assert.Equal(200, status);
            var order = RoundClient.Ids(body);
            Assert.Equal(ids.Values.Order(), order.Order());

            for (var i = 0; i < 15; i++)
            {
                foreach (var id in ChoicesOf(i, ids))
                {
                    Assert.Equal(200, (await players[i].PickAsync(id)).Status);
                    picks[i].Add(id);
                }
            }

            // The refused ones: a fourth pick, one's own, a repeat; a pick taken back and given again.
            Assert.Equal(409, (await players[0].PickAsync(ids[27])).Status);
            Assert.Equal(403, (await players[20].PickAsync(ids[20])).Status);
            var some = picks[3].First();
            Assert.Equal(409, (await players[3].PickAsync(some)).Status);
            Assert.Equal(200, (await players[3].UnpickAsync(some)).Status);
            Assert.Equal(200, (await players[3].PickAsync(some)).Status);
            Assert.Equal(200, (await players[29].PickAsync(ids[0])).Status); // one who withdrew may still choose
            picks[29].Add(ids[0]);

            var acknowledged = 0;
            var inFlight = Enumerable.Range(15, 14).SelectMany(i => ChoicesOf(i, ids).Select(id => (i, id))).Select(async pick =>
            {
                var (code, _) = await players[pick.i].PickAsync(pick.id);
                if (code == 200)
                {
                    lock (picks)
                    {
                        picks[pick.i].Add(pick.id);
                    }

                    Interlocked.Increment(ref acknowledged);
                }
            }).ToList();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Volatile.Read(ref acknowledged) < 12 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(1);
            }

            server.Kill();
            foreach (var pick in inFlight)
            {
                try
                {
                    await pick;
                }
                catch (HttpRequestException)
                {
                    // cut off by the kill: not acknowledged, so it may or may not have landed
                }
            }
        }

        // Still choosing at 20:00: every acknowledged pick is there; the players give the picks they lack.
        using (var server = await ServerProcess.StartAsync(folder.Path, clockStart: RoundFixture.At(20)))
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            players = players.Select(p => p.On(http)).ToList();
            for (var i = 0; i < Players; i++)
            {
                var stored = RoundClient.Field((await players[i].StateAsync()).Body, "picked").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
                Assert.Superset(picks[i], stored);
                picks[i] = stored;
                foreach (var id in i < 29 ? ChoicesOf(i, ids) : [])
                {
                    if (picks[i].Add(id))
                    {
                        Assert.Equal(200, (await players[i].PickAsync(id)).Status);
                    }
                }
            }

            Assert.Equal(409, (await players[1].SubmitAsync(authors[1], "遅れ句")).Status);
            server.Kill();
        }

        // Before the results no answer named an author or a player other than the one asking.
        foreach (var (player, i) in players.Select((p, i) => (p, i)))
        {
            foreach (var body in player.Bodies)
            {
                foreach (var (author, j) in authors.Select((a, j) => (a, j)).Where(a => a.j != i))
                {
                    Assert.DoesNotContain(author, body, StringComparison.Ordinal);
                    Assert.DoesNotContain(players[j].Player, body, StringComparison.Ordinal);
                }
            }
        }

        // 結果, 23:30 JST: by picks, exact, with the authors; a late pick refused.
        using (var server = await ServerProcess.StartAsync(folder.Path, clockStart: RoundFixture.At(23, 30)))
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            players = players.Select(p => p.On(http)).ToList();
            Assert.Equal(409, (await players[5].PickAsync(ids[9])).Status);
            var expected = ids.ToDictionary(pair => pair.Value, pair => picks.Values.Count(set => set.Contains(pair.Value)));
            var (status, body) = await players[7].ListAsync();
            Assert.Equal(200, status);
            using var document = JsonDocument.Parse(body);
            var rows = document.RootElement.GetProperty("poems").EnumerateArray().ToList();
            Assert.Equal(29, rows.Count);
            var previous = int.MaxValue;
            foreach (var row in rows)
            {
                var id = row.GetProperty("id").GetString()!;
                var count = row.GetProperty("picks").GetInt32();
                Assert.Equal(expected[id], count);
                Assert.True(count <= previous, "the results are ordered by picks");
                Assert.Equal(1 + expected.Values.Count(c => c > count), row.GetProperty("rank").GetInt32());
                Assert.Equal(authors[ids.Single(pair => pair.Value == id).Key], row.GetProperty("author").GetString());
                previous = count;
            }

            Assert.Equal(picks.Values.Sum(set => set.Count), rows.Sum(r => r.GetProperty("picks").GetInt32()));
            var state = await players[4].StateAsync();
            Assert.Equal(expected[ids[4]], RoundClient.Field(state.Body, "mine").GetProperty("picks").GetInt32());
            Assert.Equal(picks[4].Order(), RoundClient.Field(state.Body, "picked").EnumerateArray().Select(e => e.GetString()!).Order());
            server.Kill();
        }
    }

    // Three poems for player i, never their own, spread so that the counts differ.
    private static IEnumerable<string> ChoicesOf(int i, Dictionary<int, string> ids) =>
        new[] { (i + 1) % 29, (i * 7 + 3) % 29, i % 5, (i + 2) % 29, (i + 3) % 29 }.Where(j => j != i).Distinct().Take(3).Select(j => ids[j]);
}
