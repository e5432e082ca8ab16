/*
 * Runs one of two bounded experiments against a server hosted in this process and prints the
 * outcome. RunAsync picks the experiment by name; both build their server from Options and reach
 * it over loopback HTTP. The memory probe fills the tables directly through the host's store and
 * compares Memory before and after the queries. The burst probe turns rate limiting on and counts
 * how many simultaneous writes are accepted.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Versefold.Server;
using Versefold.Server.Tree;

namespace Versefold.LoadTool;

/// <summary>
/// Probes of the server under hostile use, each bounded in requests and time: the memory that every
/// distinct valid query over full tables leaves behind, and the writes a burst gets through after a pause.
/// </summary>
internal static class FaultProbes
{
    public static Task RunAsync(string probe, string folder) => probe switch
    {
        "cache-memory" => CacheMemoryAsync(folder),
        "burst" => BurstAfterPauseAsync(folder),
        _ => throw new ArgumentException($"unknown probe {probe}: cache-memory or burst"),
    };

    /// <summary>3 tables of 100 largest records, then the 1,800 distinct valid queries; memory before and after.</summary>
    private static async Task CacheMemoryAsync(string folder)
    {
        await using var host = await ServerHost.StartAsync(Options(folder, rateLimit: false));
        // This emoji takes two UTF-16 chars and four UTF-8 bytes, so a limit of 10 would give a
        // string of Length 20 and 40 bytes.
        var emoji = string.Concat(Enumerable.Repeat("😀", RecordSchema.MaxLyricLength));
        var name = string.Concat(Enumerable.Repeat("😀", RecordSchema.MaxAuthorLength));
        // The fixed seed and the fixed start time make the keys repeatable from run to run.
        var random = new Random(7);
        foreach (var table in RankingTables.Names)
        {
            for (var i = 0; i < 100; i++)
            {
                // Timestamps one millisecond apart give each record of a table its own time.
                var key = ChildKey.Create(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000 + i), random);
                await host.Store.ImportRecordAsync(table, key, RecordSchema.Serialize(name, name, emoji, i, i));
            }
        }

        using var client = new HttpClient { BaseAddress = host.Address };
        // Taken after seeding, so the growth shown comes from the queries and not from filling the
        // tables.
        var (rssBefore, heapBefore) = Memory();
        var answered = 0L;
        var watch = Stopwatch.StartNew();
        foreach (var table in RankingTables.Names)
        {
            foreach (var order in new[] { "like", "date", "$key" })
            {
                foreach (var end in new[] { "limitToFirst", "limitToLast" })
                {
                    // With 3 tables, 3 orders, 2 ends and 100 limits this makes 3 × 3 × 2 × 100 =
                    // 1800 different URLs, none asked twice. Only the length of each body is kept.
                    for (var limit = 1; limit <= 100; limit++)
                    {
                        var body = await client.GetByteArrayAsync($"/db/ranking/{table}.json?orderBy=%22{Uri.EscapeDataString(order)}%22&{end}={limit}");
                        answered += body.Length;
                    }
                }
            }
        }

        // The host and client are still open here, so whatever they hold on to is part of the
        // figures.
        var (rssAfter, heapAfter) = Memory();
        Console.WriteLine($"1800 queries in {watch.Elapsed.TotalSeconds:F1} s, {answered >> 20} MB answered");
        Console.WriteLine($"resident: {rssBefore >> 20} MB -> {rssAfter >> 20} MB; managed heap after a full collection: {heapBefore >> 20} MB -> {heapAfter >> 20} MB");
    }

    /// <summary>10.5 s of quiet, one write, a pause of 5 s, then 50 clients of one address writing 5 records each at once.</summary>
    private static async Task BurstAfterPauseAsync(string folder)
    {
        var options = Options(folder, rateLimit: true);
        await using var host = await ServerHost.StartAsync(options);
        var random = new Random(11);
        var record = Encoding.UTF8.GetBytes("""{"author1":"詠み人","author2":"","lyric":"古池や<br>蛙飛び込む<br>水の音","like":0,"date":1}""");
        async Task<bool> PutAsync(HttpClient client)
        {
            string key;
            // Random is not thread-safe and the 50 clients share this one. Only the key is made
            // under the lock, as an await is not allowed inside it.
            lock (random)
            {
                key = ChildKey.Create(DateTimeOffset.UtcNow, random);
            }

            using var content = new ByteArrayContent(record);
            using var response = await client.PutAsync($"/db/ranking/solo/{key}.json", content);
            // A write refused by the rate limiter, like any other status than 200, counts as not
            // accepted.
            return response.StatusCode == HttpStatusCode.OK;
        }

        using (var one = new HttpClient { BaseAddress = host.Address })
        {
            // The waits let time pass for the rate limiter before the burst. The single write
            // between them is not counted, as its result is dropped.
            await Task.Delay(TimeSpan.FromSeconds(10.5));
            await PutAsync(one);
            await Task.Delay(TimeSpan.FromSeconds(5));
        }

        var accepted = 0;
        var watch = Stopwatch.StartNew();
        // The 50 clients run side by side, but each awaits its own 5 writes in turn, so at most 50
        // of the 250 are in flight at once.
        await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
        {
            using var client = new HttpClient { BaseAddress = host.Address };
            for (var i = 0; i < 5; i++)
            {
                if (await PutAsync(client))
                {
                    // Continuations of different clients can run on different threads, so a plain
                    // increment could lose counts.
                    Interlocked.Increment(ref accepted);
                }
            }
        }));
        Console.WriteLine($"burst of 250 writes after the pause: {accepted} accepted in {watch.Elapsed.TotalMilliseconds:F0} ms (bucket {options.WriteBurst}, {options.WritePermitsPerSecond} a second)");
    }

    private static ServerOptions Options(string folder, bool rateLimit) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = folder,
        RateLimitEnabled = rateLimit,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    private static (long Resident, long Heap) Memory()
    {
        // Collecting first means the working set is read after the garbage has gone.
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64, heap);
    }
}
