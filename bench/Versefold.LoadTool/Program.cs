/*
 * Seeds a temporary SQLite ranking, and Redis when asked, then measures the chosen targets in
 * rounds and prints every run followed by a median per target. The probe, seed-only and serve
 * modes branch off early and return before any measurement. Each Measure function opens its own
 * store, server or client, passes an operation to LoadRunner and closes what it opened, so targets
 * run one after another. They share the seeded folder, the keys and the round ids, so writes made
 * by one target remain for the later ones.
 */
using System.Net;
using System.Text;
using Versefold.LoadTool;
using Versefold.Server;
using Versefold.Server.Storage;
using Versefold.Server.Storage.Redis;

// Measures the top-10 read by likes from a seeded table: direct SQLite, the server over HTTP on
// loopback (with and without the query cache), a constant Kestrel endpoint, and like increments;
// and the daily round's page, results and pick endpoints on a round of as many poems.
var settings = LoadSettings.Parse(args);
var folder = Path.Combine(Path.GetTempPath(), "versefold-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
// The same question in two forms, for direct store calls and for HTTP; a change to one needs the
// same change in the other.
var query = new RankingQuery("solo", RankingOrder.Like, FromLast: true, settings.Top);
var path = $"/db/ranking/solo.json?orderBy=%22like%22&limitToLast={settings.Top}";
var results = new List<LoadResult>();
// Filled by seeding; the like targets draw random records from it.
IReadOnlyList<string> keys = [];
IReadOnlyList<string>? roundIds = null;
try
{
    // Probes run before seeding, so they start from an empty folder.
    if (settings.Probe is { } probe)
    {
        await FaultProbes.RunAsync(probe, folder);
        return;
    }

    var seedWatch = System.Diagnostics.Stopwatch.StartNew();
    // The block closes the store before any target opens the same folder.
    using (var store = SqliteRankingStore.OpenInFolder(folder))
    {
        keys = await RankingSeeder.SeedAsync(store, "solo", settings.Records);
    }

    Console.WriteLine($"Seeded {settings.Records} records in {seedWatch.Elapsed.TotalSeconds:F1} s");
    if (settings.Redis is { } redisEndpoint)
    {
        seedWatch.Restart();
        using var redis = RedisRankingStore.Connect(redisEndpoint);
        // Records left from an earlier run would otherwise mix with the new ones.
        await redis.ClearAsync();
        var redisKeys = await RankingSeeder.SeedAsync(redis, "solo", settings.Records);
        // The like-redis target takes its keys from the SQLite seeding, so both stores must hold
        // the same ones in the same order.
        if (!redisKeys.SequenceEqual(keys))
        {
            throw new InvalidOperationException("the two seedings differ");
        }

        Console.WriteLine($"Seeded Redis at {redisEndpoint} with the same records in {seedWatch.Elapsed.TotalSeconds:F1} s");
        if (settings.SeedOnly)
        {
            return;
        }
    }

    if (settings.ServeSeconds > 0)
    {
        await ServeAsync();
        return;
    }

    // Repeats the whole list rather than each target: a and b over 3 rounds run as a, b, a, b, a,
    // b.
    foreach (var target in Enumerable.Repeat(settings.Targets, settings.Rounds).SelectMany(t => t))
    {
        Console.WriteLine($"Measuring {target}: {settings.Concurrency} loops, {settings.Seconds} s after {settings.WarmupSeconds} s warm-up");
        // Target names are checked only here, so an unknown one throws when its turn comes, after
        // seeding and any earlier targets.
        results.Add(target switch
        {
            "sqlite" => await MeasureSqliteAsync(),
            "ranking" => await MeasureServerAsync(target, cache: true, client => GetOkAsync(client, path)),
            "ranking-nocache" => await MeasureServerAsync(target, cache: false, client => GetOkAsync(client, path)),
            "like" => await MeasureServerAsync(target, cache: true, client => LikeAsync(client, keys)),
            "store-like" => await MeasureStoreLikeAsync(),
            "constant" => await MeasureConstantAsync(),
            "redis" => await MeasureRedisAsync(),
            "ranking-redis" => await MeasureServerAsync(target, cache: false, client => GetOkAsync(client, path), settings.Redis),
            "like-redis" => await MeasureServerAsync(target, cache: false, client => LikeAsync(client, keys), settings.Redis),
            "url" => await MeasureUrlAsync(),
            "round-list" => await MeasureRoundAsync(target, RoundBench.Start.AddHours(19), client => GetOkAsync(client, RoundPage())),
            "round-results" => await MeasureRoundAsync(target, RoundBench.Start.AddHours(23.5), client => GetOkAsync(client, $"/rounds/{RoundBench.Day}/poems.json?start=0&limit={settings.Top}")),
            "round-pick" => await MeasureRoundAsync(target, RoundBench.Start.AddHours(19), PickAsync),
            _ => throw new ArgumentException($"unknown target {target}"),
        });
    }
}
finally
{
    // Runs on the early returns and on exceptions as well, so the seeded data does not outlive the
    // run.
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
// Distinct gives a target that was listed twice a single median row over all its runs.
foreach (var target in settings.Targets.Distinct())
{
    // Ordered by throughput, so the row printed is one real run and its latencies belong together.
    // Of 3 runs it takes index 1; of 4 it takes index 2, the faster of the middle two.
    var rounds = results.Where(r => r.Target == target).OrderBy(r => r.PerSecond).ToList();
    Console.WriteLine(rounds[rounds.Count / 2].Row());
}

// A page of 100 of the round's 10,000 (or --records) poems while choosing, anywhere in the list.
string RoundPage() => $"/rounds/{RoundBench.Day}/poems.json?start={Random.Shared.Next(Math.Max(1, settings.Records / 100)) * 100}&limit=100";

// The server's clock is fixed at now, so the round stays at the same hour however long the
// measurement takes.
async Task<LoadResult> MeasureRoundAsync(string target, DateTimeOffset now, Func<HttpClient, Task<bool>> operation)
{
    // Only the first round target seeds the poems; later ones reuse the ids. It must come before
    // the load starts, because PickAsync relies on roundIds being set.
    roundIds ??= RoundBench.Seed(Path.Combine(folder, SqliteRankingStore.FileName), settings.Records);
    await using var host = await StartServerAsync(cache: true, "http://127.0.0.1:0", clock: new RoundBench.FixedClock(now));
    using var client = NewClient(host.Address, settings.Concurrency);
    return await LoadRunner.RunAsync(target, settings, () => operation(client));
}

// Each pick by a player never seen before: one fsync'd commit, as a like.
async Task<bool> PickAsync(HttpClient client)
{
    var id = roundIds![Random.Shared.Next(roundIds.Count)];
    using var request = new HttpRequestMessage(HttpMethod.Put, $"/rounds/{RoundBench.Day}/picks/{id}.json");
    // Sixteen random bytes give 32 hex digits, so a repeated player is practically impossible.
    request.Headers.Add("Versefold-Player", Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
    using var response = await client.SendAsync(request);
    return response.StatusCode == HttpStatusCode.OK;
}

async Task<LoadResult> MeasureSqliteAsync()
{
    using var store = SqliteRankingStore.OpenInFolder(folder);
    // A table smaller than the page can only return what it has: 5 records with a top of 10 give
    // 5.
    var expected = Math.Min(settings.Top, settings.Records);
    return await LoadRunner.RunAsync("sqlite", settings, async () => (await store.QueryAsync(query)).Count == expected);
}

// The store alone: the same likes without HTTP, to tell the store's share of a like from the server's.
async Task<LoadResult> MeasureStoreLikeAsync()
{
    using var store = SqliteRankingStore.OpenInFolder(folder);
    return await LoadRunner.RunAsync("store-like", settings, async () =>
    {
        var key = keys[Random.Shared.Next(keys.Count)];
        var player = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        // Each call likes as a fresh random player, as LikeAsync does over HTTP, so the two
        // measurements stay comparable.
        var outcome = await store.ApplyAsync([new IncrementLike("solo", key, 1, player)]);
        return outcome.Status == WriteStatus.Applied;
    });
}

async Task<LoadResult> MeasureRedisAsync()
{
    // A missing --redis shows up here, when the target's turn comes, and not while the options are
    // parsed.
    using var store = RedisRankingStore.Connect(settings.Redis ?? throw new ArgumentException("the redis target needs --redis"));
    var expected = Math.Min(settings.Top, settings.Records);
    return await LoadRunner.RunAsync("redis", settings, async () => (await store.QueryAsync(query)).Count == expected);
}

async Task<LoadResult> MeasureUrlAsync()
{
    // This server is already running, so it is neither started nor stopped here.
    using var client = NewClient(settings.Url ?? throw new ArgumentException("the url target needs --url"), settings.Concurrency);
    return await LoadRunner.RunAsync("url", settings, () => GetOkAsync(client, path));
}

async Task<LoadResult> MeasureServerAsync(string target, bool cache, Func<HttpClient, Task<bool>> operation, string? redis = null)
{
    // Without this check a null endpoint would start the same kind of server as the plain targets
    // and report it under a Redis name.
    if (target.EndsWith("-redis", StringComparison.Ordinal) && redis is null)
    {
        throw new ArgumentException($"the {target} target needs --redis");
    }

    // Disposal runs in reverse order, so the client closes its connections before the host stops.
    await using var host = await StartServerAsync(cache, "http://127.0.0.1:0", redis);
    using var client = NewClient(host.Address, settings.Concurrency);
    return await LoadRunner.RunAsync(target, settings, () => operation(client));
}

async Task<LoadResult> MeasureConstantAsync()
{
    // The sample is awaited first, and its server is already closed when the constant endpoint
    // starts.
    await using var constant = await ConstantServer.StartAsync(await SampleAnswerAsync());
    using var client = NewClient(constant.Address, settings.Concurrency);
    return await LoadRunner.RunAsync("constant", settings, () => GetOkAsync(client, "/constant"));
}

// The constant endpoint answers the same bytes as the real query, so both send as much.
async Task<byte[]> SampleAnswerAsync()
{
    await using var host = await StartServerAsync(cache: true, "http://127.0.0.1:0");
    using var probe = NewClient(host.Address, 1);
    return await probe.GetByteArrayAsync(path);
}

async Task ServeAsync()
{
    // Fetched before the long-running host starts, so the two servers do not have the folder open
    // at the same time.
    var sample = await SampleAnswerAsync();
    await using var host = await StartServerAsync(cache: true, $"http://127.0.0.1:{settings.Port}");
    await using var constant = await ConstantServer.StartAsync(sample, $"http://127.0.0.1:{settings.Port + 1}");
    Console.WriteLine($"Serving {new Uri(host.Address, path)} and {new Uri(constant.Address, "/constant")} for {settings.ServeSeconds} s");
    await Task.Delay(TimeSpan.FromSeconds(settings.ServeSeconds));
}

// Every server here uses the seeded folder and has rate limiting off, as refused requests would
// spoil the throughput figures.
Task<ServerHost> StartServerAsync(bool cache, string urls, string? redis = null, TimeProvider? clock = null) => ServerHost.StartAsync(new ServerOptions
{
    Clock = clock,
    Urls = urls,
    Redis = redis,
    DataDirectory = folder,
    RateLimitEnabled = false,
    CacheQueries = cache,
    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
});

// Allowing as many connections as there are loops means no request waits for a free one.
// Connections are not retired by age, which would put reconnects into the latencies. A request
// that passes the timeout throws, which ends the measurement instead of counting as a failure.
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
    // The body is read in full before the call returns, so its transfer is part of the latency. An
    // empty 200 answer counts as a failure.
    using var response = await client.GetAsync(path, HttpCompletionOption.ResponseContentRead);
    return response.StatusCode == HttpStatusCode.OK && response.Content.Headers.ContentLength > 0;
}

static async Task<bool> LikeAsync(HttpClient client, IReadOnlyList<string> keys)
{
    var key = keys[Random.Shared.Next(keys.Count)];
    // A like counts once per player: each request likes as a new player.
    var player = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    // With three dollar signs, single and double braces are literal JSON and only the triple ones
    // insert the player.
    using var content = new StringContent($$$"""{".sv": {"increment": 1, "player": "{{{player}}}"}}""", Encoding.UTF8, "application/json");
    using var response = await client.PutAsync($"/db/ranking/solo/{key}/like.json", content);
    return response.StatusCode == HttpStatusCode.OK;
}

static string LoadAverage()
{
    try
    {
        // On a system without /proc the missing file raises an IOException, which gives "unknown"
        // instead of stopping the report.
        return File.ReadAllText("/proc/loadavg").Trim();
    }
    catch (IOException)
    {
        return "unknown";
    }
}

static string CpuModel()
{
    try
    {
        // The file repeats this line for each logical processor; the first is enough, and the text
        // after its colon is the model.
        var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        return line is null ? "unknown CPU" : line[(line.IndexOf(':') + 1)..].Trim();
    }
    catch (IOException)
    {
        return "unknown CPU";
    }
}
