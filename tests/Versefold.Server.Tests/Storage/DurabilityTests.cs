/*
 * Checks that a write answered with success is still there after the server process is killed
 * without a shutdown. Both tests start a ServerProcess on a temporary folder, note a write only
 * once its success answer has arrived, kill the process and start another on the same folder to
 * compare. The first writes one at a time and expects an exact match; the second kills in the
 * middle of concurrent traffic, so it can only demand a lower bound.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

public sealed class DurabilityTests
{
    [Fact]
    public async Task AcknowledgedWritesSurviveAKilledProcess()
    {
        using var folder = new TempFolder();
        var keys = new List<string>();
        using (var server = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < 20; i++)
            {
                var key = TestServer.NewKey();
                using var put = await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(date: i)));
                Assert.True(put.IsSuccessStatusCode, await put.Content.ReadAsStringAsync());
                keys.Add(key);
            }

            // Only the newest record is liked, so the restarted server must show a count of 1 on
            // the last key.
            using var like = await client.PutAsync($"/db/ranking/solo/{keys[^1]}/like.json", new StringContent(TestServer.Increment));
            Assert.True(like.IsSuccessStatusCode);
            server.Kill();
        }

        using (var restarted = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = restarted.Address })
        {
            var answer = await client.GetFromJsonAsync<JsonElement>("/db/ranking/solo.json?orderBy=\"date\"&limitToLast=100");
            // The dates 0 to 19 rise in the order of writing and the limit of 100 exceeds the 20
            // records, so the answer must list exactly these keys in this order.
            Assert.Equal(keys, answer.EnumerateObject().Select(p => p.Name));
            Assert.Equal(1, answer.GetProperty(keys[^1]).GetProperty("like").GetInt64());
            restarted.Kill();
        }
    }

    [Fact]
    public async Task AcknowledgedWritesOfManyConcurrentClientsSurviveAKilledProcess()
    {
        using var folder = new TempFolder();
        var records = new List<string>();
        var likedTimes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var created = new System.Collections.Concurrent.ConcurrentBag<string>();
        // One connection for each of the 32 writers, so none of them queues in the client for
        // another's.
        using (var server = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { BaseAddress = server.Address })
        {
            for (var i = 0; i < 40; i++)
            {
                var key = TestServer.NewKey();
                (await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(date: i)))).EnsureSuccessStatusCode();
                records.Add(key);
            }

            // 32 clients liking and creating at once, so that groups fill; killed in the middle of it.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var writers = Enumerable.Range(0, 32).Select(n => Task.Run(async () =>
            {
                // Seeding with the writer's number gives each writer its own repeatable sequence
                // of records to like.
                var random = new Random(n);
                for (var i = 0; i < 5_000 && !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        // Every fourth turn creates a record (i = 3, 7, 11 and so on); the other
                        // three like one of the 40 seeded records.
                        if (i % 4 == 3)
                        {
                            var key = TestServer.NewKey();
                            using var put = await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(date: 1_000 + i)), stop.Token);
                            if (put.IsSuccessStatusCode)
                            {
                                created.Add(key);
                            }
                        }
                        else
                        {
                            var key = records[random.Next(records.Count)];
                            using var like = await client.PutAsync($"/db/ranking/solo/{key}/like.json", new StringContent(TestServer.Increment), stop.Token);
                            if (like.IsSuccessStatusCode)
                            {
                                // Counted only after a success answer, so the tally is a lower
                                // bound for what the file must hold.
                                likedTimes.AddOrUpdate(key, 1, (_, n) => n + 1);
                            }
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        // A broken connection or the 20-second stop ends this writer; its last
                        // write stays out of the tallies.
                        return;
                    }
                }
            })).ToList();
            // Holds the kill back until 500 likes are acknowledged, or until the time limit
            // passes, which the assertion after the block then reports.
            while (likedTimes.Values.Sum() < 500 && !stop.IsCancellationRequested)
            {
                await Task.Delay(20);
            }

            server.Kill();
            // The writers must finish before the tallies are compared, since answers received just
            // before the kill may still be being counted.
            await Task.WhenAll(writers);
        }

        Assert.True(likedTimes.Values.Sum() >= 500, "the writers were answered before the kill");
        using var restarted = await ServerProcess.StartAsync(folder.Path);
        using var check = new HttpClient { BaseAddress = restarted.Address };
        foreach (var key in records)
        {
            var like = await check.GetFromJsonAsync<long>($"/db/ranking/solo/{key}/like.json");
            // Writes cut off by the kill may or may not have landed; every answered one did.
            Assert.True(like >= likedTimes.GetValueOrDefault(key), $"{key}: {like} likes stored, {likedTimes.GetValueOrDefault(key)} acknowledged");
        }

        foreach (var key in created)
        {
            // A key with no record reads as the JSON text null, so any other body means that the
            // created record survived.
            Assert.NotEqual("null", await check.GetStringAsync($"/db/ranking/solo/{key}.json"));
        }

        restarted.Kill();
    }
}
