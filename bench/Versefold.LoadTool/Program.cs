using System.Net;
using Versefold.LoadTool;
using Versefold.Server;
using Versefold.Server.Storage;

// Measures the top-10 read by likes from a seeded table: direct SQLite, the server over HTTP on
// loopback (with and without the query cache), and a constant Kestrel endpoint.
var settings = LoadSettings.Parse(args);
var folder = Path.Combine(Path.GetTempPath(), "versefold-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var query = new RankingQuery("solo", RankingOrder.Like, FromLast: true, settings.Top);
var path = $"/db/ranking/solo.json?orderBy=%22like%22&limitToLast={settings.Top}";
var results = new List<LoadResult>();
try
{
    var seedWatch = System.Diagnostics.Stopwatch.StartNew();
    using (var store = SqliteRankingStore.OpenInFolder(folder))
    {
        await RankingSeeder.SeedAsync(store, "solo", settings.Records);
    }

    Console.WriteLine($"Seeded {settings.Records} records in {seedWatch.Elapsed.TotalSeconds:F1} s");
    byte[] sampleAnswer = [];
    foreach (var target in Enumerable.Repeat(settings.Targets, settings.Rounds).SelectMany(t => t))
    {
        Console.WriteLine($"Measuring {target}: {settings.Concurrency} loops, {settings.Seconds} s after {settings.WarmupSeconds} s warm-up");
        switch (target)
        {
            case "sqlite":
                {
                    using var store = SqliteRankingStore.OpenInFolder(folder);
                    results.Add(await LoadRunner.RunAsync(target, settings, async () =>
                        (await store.QueryAsync(query)).Count == Math.Min(settings.Top, settings.Records)));
                    break;
                }

            case "ranking":
            case "ranking-nocache":
                {
                    await using var host = await ServerHost.StartAsync(new ServerOptions
                    {
                        Urls = "http://127.0.0.1:0",
                        DataDirectory = folder,
                        RateLimitEnabled = false,
                        CacheQueries = target == "ranking",
                        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                    });
                    using var client = NewClient(host.Address, settings.Concurrency);
                    sampleAnswer = await client.GetByteArrayAsync(path);
                    results.Add(await LoadRunner.RunAsync(target, settings, () => GetOkAsync(client, path)));
                    break;
                }

            case "constant":
                {
                    if (sampleAnswer.Length == 0)
                    {
                        await using var host = await ServerHost.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = folder, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
                        using var probe = NewClient(host.Address, 1);
                        sampleAnswer = await probe.GetByteArrayAsync(path);
                    }

                    await using var constant = await ConstantServer.StartAsync(sampleAnswer);
                    using var client = NewClient(constant.Address, settings.Concurrency);
                    results.Add(await LoadRunner.RunAsync(target, settings, () => GetOkAsync(client, "/constant")));
                    break;
                }

            default:
                throw new ArgumentException($"unknown target {target}");
        }
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

Console.WriteLine();
Console.WriteLine($"Load average at the end: {LoadAverage()}");
Console.WriteLine($"Machine: {Environment.ProcessorCount} logical processors, {CpuModel()}; {settings.Records} records, top {settings.Top} by like, {settings.Concurrency} concurrent loops, {settings.Seconds} s each");
Console.WriteLine(LoadResult.Header);
foreach (var result in results)
{
    Console.WriteLine(result.Row());
}

Console.WriteLine();
Console.WriteLine("Median of the rounds:");
Console.WriteLine(LoadResult.Header);
foreach (var target in settings.Targets.Distinct())
{
    var rounds = results.Where(r => r.Target == target).OrderBy(r => r.PerSecond).ToList();
    Console.WriteLine(rounds[rounds.Count / 2].Row());
}

static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Trim();
    }
    catch (IOException)
    {
        return "unknown";
    }
}

static HttpClient NewClient(Uri address, int connections) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
    AutomaticDecompression = DecompressionMethods.None,
})
{
    BaseAddress = address,
    Timeout = TimeSpan.FromSeconds(10),
};

static async Task<bool> GetOkAsync(HttpClient client, string path)
{
    using var response = await client.GetAsync(path, HttpCompletionOption.ResponseContentRead);
    return response.StatusCode == HttpStatusCode.OK && response.Content.Headers.ContentLength > 0;
}

static string CpuModel()
{
    try
    {
        var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        return line is null ? "unknown CPU" : line[(line.IndexOf(':') + 1)..].Trim();
    }
    catch (IOException)
    {
        return "unknown CPU";
    }
}
