/*
 * Tests the per-address token bucket that limits writes, first alone and then through a running
 * server. The unit tests drive WriteRateLimit with a HandClock, so refills are exact and need no
 * waiting. The server tests run in real time and therefore check upper bounds: the bucket's size
 * plus what could have been refilled meanwhile. They also cover the charge per record in an update
 * and many requests racing for one bucket.
 */
using System.Net;
using Versefold.Server.Hosting;
using Versefold.Server.Tests.Support;
using Versefold.Server.Tests.Tree;

namespace Versefold.Server.Tests.Hosting;

public sealed class WriteRateLimitTests
{
    /// <summary>
    /// Both numbers must equal the server's defaults, because TheBurstAfterAPauseIsNotDoubled
    /// switches the limit on without setting them and then checks against these.
    /// </summary>
    private const int PerSecond = 30;
    private const int Burst = 100;

    /// <summary>A clock moved by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        private long _ticks = 1_000_000;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance can add a span's ticks directly and
        /// the limiter measures exactly that span.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }

    /// <summary>
    /// Takes single tokens until the first refusal and returns how many it got. The hand-moved
    /// clock stands still meanwhile, so nothing is refilled and the loop ends at the bucket's
    /// content.
    /// </summary>
    private static int TakeAll(WriteRateLimit limiter, string client)
    {
        var taken = 0;
        while (limiter.TryTake(client, 1, out _))
        {
            taken++;
        }

        return taken;
    }

    [Theory]
    [InlineData(0.1, 0.5)]
    [InlineData(2.0, 4.0)]
    [InlineData(10.0, 4.0)]
    [InlineData(10.0, 8.0)]
    [InlineData(11.0, 6.0)]
    [InlineData(60.0, 0.1)]
    [InlineData(3600.0, 30.0)]
    public void AfterAnyQuietSpellABurstIsAtMostTheBucket(double quietSeconds, double pauseSeconds)
    {
        var clock = new HandClock();
        var limiter = new WriteRateLimit(PerSecond, Burst, clock);
        // The bucket starts full, and emptying it makes the refill below start from zero.
        Assert.Equal(Burst, TakeAll(limiter, "a"));

        clock.Advance(TimeSpan.FromSeconds(quietSeconds));
        Assert.True(limiter.TryTake("a", 1, out _));
        clock.Advance(TimeSpan.FromSeconds(pauseSeconds));

        // With 0.1 s of quiet and a 0.5 s pause, 3 tokens come back, one is spent and 15 more
        // arrive, which gives 17. With 10 s and 4 s the quiet spell fills the bucket to 100 and
        // the sum is 219, so the cap of 100 applies.
        var expected = (int)Math.Min(Burst, Math.Floor(Math.Min(Burst, quietSeconds * PerSecond) - 1 + (pauseSeconds * PerSecond)));
        Assert.Equal(Math.Max(0, expected), TakeAll(limiter, "a"));
    }

    [Fact]
    public void TokensAreChargedPerRecordAndAWriteTooLargeForWhatIsLeftTakesNothing()
    {
        var clock = new HandClock();
        var limiter = new WriteRateLimit(PerSecond, Burst, clock);
        Assert.True(limiter.TryTake("a", 60, out _));
        Assert.False(limiter.TryTake("a", 50, out var retryAfter));
        // 40 tokens are left after the first take, so a take of 50 is 10 short, and 10 tokens at
        // 30 a second need a third of a second.
        Assert.Equal(TimeSpan.FromSeconds(10.0 / PerSecond), retryAfter);
        // All 40 can still be taken, which proves the refused take cost nothing.
        Assert.True(limiter.TryTake("a", 40, out _));
        Assert.False(limiter.HasAny("a", out _));
        // Another address has its own bucket.
        Assert.True(limiter.TryTake("b", Burst, out _));
    }

    [Fact]
    public void IdleAddressesAreForgotten()
    {
        var clock = new HandClock();
        var limiter = new WriteRateLimit(PerSecond, Burst, clock);
        for (var i = 0; i < 1000; i++)
        {
            limiter.TryTake($"10.0.{i / 256}.{i % 256}", 5, out _);
        }

        clock.Advance(TimeSpan.FromSeconds(11));
        // By now every earlier bucket would be full again, so forgetting it loses nothing. After
        // this take only the newcomer is still tracked.
        limiter.TryTake("10.9.9.9", 1, out _);
        Assert.Equal(1, limiter.TrackedClients);
    }

    [Fact]
    public async Task TheBurstAfterAPauseIsNotDoubled()
    {
        await using var server = await TestServer.StartAsync(o => o.RateLimitEnabled = true);
        // The old limiter replaced a partition idle for 10 s by a full one, beside the one still in use.
        await Task.Delay(TimeSpan.FromSeconds(10.5));
        using (var one = await server.PutAsync($"ranking/solo/{TestServer.NewKey()}", TestServer.Record()))
        {
            Assert.Equal(HttpStatusCode.OK, one.StatusCode);
        }

        // Five seconds refill 150 tokens, more than the bucket holds, so the burst below meets a
        // full bucket.
        await Task.Delay(TimeSpan.FromSeconds(5));
        // 50 clients of one address at once, 5 writes each.
        var started = DateTime.UtcNow;
        var accepted = 0;
        await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
        {
            // Separate clients use separate connections, but all come from one loopback address
            // and so draw on one bucket.
            using var client = new HttpClient { BaseAddress = server.Host.Address, Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 0; i < 5; i++)
            {
                using var content = new StringContent(TestServer.Record());
                using var response = await client.PutAsync($"/db/ranking/solo/{TestServer.NewKey()}.json", content);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref accepted);
                }
            }
        }));

        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        // The 250 writes are far more than a bucket of 100. If they take 1.2 s, at most 100 + 36
        // may be accepted.
        Assert.True(accepted <= Burst + Math.Ceiling(seconds * PerSecond), $"{accepted} writes in {seconds:F2} s");
    }

    [Fact]
    public async Task EachRecordOfAnUpdateCountsAgainstTheLimit()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RateLimitEnabled = true;
            // A refill of one token a second keeps the time spent on requests from changing the
            // sums much: 100 - 50 - 45 leaves about 5.
            o.WritePermitsPerSecond = 1;
            o.WriteBurst = 100;
        });
        using (var first = await server.PatchAsync("ranking/solo", WriteTests.ManyRecords(50)))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        using (var second = await server.PatchAsync("ranking/solo", WriteTests.ManyRecords(45)))
        {
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        }

        // About 5 tokens are left: an update of 10 records is refused whole.
        using var third = await server.PatchAsync("ranking/solo", WriteTests.ManyRecords(10));
        await ErrorAssert.RefusedAsync(third, 429, "too many writes");
        Assert.True(third.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        var stored = await server.GetJsonAsync("ranking/solo.json?orderBy=\"$key\"&limitToFirst=100");
        // 50 and 45 records are stored and none of the refused 10. The query's limit of 100 is
        // above 95, so a partly applied update would show.
        Assert.Equal(95, stored.EnumerateObject().Count());
    }

    [Fact]
    public async Task RacingRefusedWritesAreHeldToTheBucketLikeAcceptedOnes()
    {
        const int burst = 20;
        const int perSecond = 5;
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RateLimitEnabled = true;
            o.WriteBurst = burst;
            o.WritePermitsPerSecond = perSecond;
        });
        // Started before the first request, so the elapsed time covers every refill the clients
        // could have used.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Sixteen clients whose bodies come late, so each request is in flight while the others are let in.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            var seen = new List<int>();
            for (var round = 0; round < 8; round++)
            {
                using var raw = await RawHttp.ConnectAsync(server.Host.Address);
                // Sends only the head, announcing 5 bytes. A limiter that looked at the bucket now
                // but charged after the body would let all sixteen clients through together.
                await raw.SendAsync($"PUT /db/ranking/solo/{TestServer.NewKey()}.json HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\n");
                await Task.Delay(50);
                try
                {
                    // These are the 5 announced bytes, but they are not valid JSON, so a request
                    // let past the limit ends in a 400.
                    await raw.SendAsync("nope!");
                }
                catch (IOException)
                {
                    // Refused before the body: the server closed it.
                }

                // Read even when the send failed, because a refusal sent before the body can
                // already be waiting on the socket.
                seen.Add((await raw.ReadResponseAsync(TimeSpan.FromSeconds(10))).Status);
            }

            return seen;
        }));
        var elapsed = clock.Elapsed.TotalSeconds;

        var all = statuses.SelectMany(s => s).ToList();
        Assert.All(all, status => Assert.Contains(status, new[] { 400, 429 }));
        // A 400 means the limiter let the request through to the rules, so each one must have cost
        // a token; a 429 was stopped by the limiter.
        var answered = all.Count(status => status == 400);
        // 128 requests compete here. If they take 2 s, at most 20 + 10 may get a 400.
        Assert.True(answered <= burst + Math.Ceiling(elapsed * perSecond), $"{answered} refusals by the rules in {elapsed:F1} s against a bucket of {burst} + {perSecond}/s");
    }
}
