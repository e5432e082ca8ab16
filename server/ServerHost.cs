using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;
using Versefold.Server.Hosting;
using Versefold.Server.Rooms;
using Versefold.Server.Rounds;
using Versefold.Server.Moderation;
using Versefold.Server.Prompts;
using Versefold.Server.Storage;
using Versefold.Server.Storage.Redis;
using Versefold.Server.Tree;

namespace Versefold.Server;

/// <summary>
/// A running server: the command-line program and the game's embedded mode both start it here.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IRankingStore _store;
    private readonly RoundStore _rounds;
    private int _stopped;

    private ServerHost(WebApplication app, IRankingStore store, RoundStore rounds, Uri address)
    {
        _app = app;
        _store = store;
        _rounds = rounds;
        Store = app.Services.GetRequiredService<IRankingStore>();
        Address = address;
    }

    /// <summary>The bound address, with the real port when the options asked for port 0.</summary>
    public Uri Address { get; }

    /// <summary>The ranking store, for maintenance and seeding in-process; its writes reach readers at once.</summary>
    public IRankingStore Store { get; }

    /// <summary>The duet rooms of this node.</summary>
    public RoomRegistry Rooms => _app.Services.GetRequiredService<RoomRegistry>();

    /// <summary>The connections of this node, as counted against its limits.</summary>
    public ConnectionGate Connections => _app.Services.GetRequiredService<ConnectionGate>();

    /// <summary>The SQLite file of the ranking; there is none when the ranking is kept in Redis.</summary>
    public string DatabasePath => _store is SqliteRankingStore sqlite
        ? sqlite.DatabasePath
        : throw new InvalidOperationException("the ranking is kept in Redis, not in a file");

    /// <summary>Opens the store and starts listening.</summary>
    public static Task<ServerHost> StartAsync(ServerOptions options, CancellationToken ct = default) => StartAsync(options, null, ct);

    /// <summary>The answers cached now, or null when queries are not cached.</summary>
    internal QueryCache? Cache => _app.Services.GetService<QueryCache>();

    /// <summary>Starts with extra log providers (tests read the log through them).</summary>
    internal static Task<ServerHost> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging, CancellationToken ct = default) =>
        StartAsync(options, logging, null, ct);

    /// <summary>Starts with extra log providers and a step ahead of every request (tests set the caller's address there).</summary>
    internal static async Task<ServerHost> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging, Action<IApplicationBuilder>? front, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = options.DataDirectory ?? DataFolder.Resolve();
        // A bad list is the operator's to fix: say which line before anything listens.
        var words = SeasonWordList.Load(options.PromptsFile ?? SeasonWordList.ShippedPath);
        var blockList = BlockList.Load(options.BlockListFile ?? BlockList.ShippedPath);
        if (options.ReportThreshold < 1)
        {
            throw new ArgumentException($"ReportThreshold must be at least 1, not {options.ReportThreshold}", nameof(options));
        }

        options.Round.Validate();
        var proxies = TrustedProxy.Parse(options.TrustedProxies);
        var store = OpenStore(options, dataDirectory, out var where);
        RoundStore? rounds = null;
        WebApplication? app = null;
        try
        {
            // The rounds live in the SQLite file of the data folder: the ranking's own, unless the ranking is in Redis.
            rounds = new RoundStore(Path.Combine(dataDirectory, SqliteRankingStore.FileName));
            app = Build(options, store, rounds, proxies, words, blockList, logging, front);
            await app.StartAsync(ct).ConfigureAwait(false);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the server bound no address");
            var host = new ServerHost(app, store, rounds, new Uri(bound));
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server");
            if (store is SqliteRankingStore sqlite)
            {
                sqlite.OnOutOfService += cause => ServerLog.StoreOutOfService(log, sqlite.DatabasePath, cause);
            }

            // Made now, so that its timer runs before the first full disk.
            app.Services.GetRequiredService<DiskFullLog>();
            ServerLog.Listening(log, bound, where);
            if (store is RedisRankingStore redis && await redis.PersistenceAsync().ConfigureAwait(false) is { } persistence
                && (persistence.AppendOnly != "yes" || persistence.AppendFsync != "always"))
            {
                ServerLog.RedisNotDurable(log, redis.Endpoint, persistence.AppendOnly, persistence.AppendFsync);
            }

            return host;
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            rounds?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening, lets running requests end, and closes the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            ServerLog.Stopped(_app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server"));
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _rounds.Dispose();
            _store.Dispose();
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    // SQLite in the data folder unless a Redis server is named; both keep reports and the prompt's poems too.
    private static IRankingStore OpenStore(ServerOptions options, string dataDirectory, out string where)
    {
        if (!string.IsNullOrWhiteSpace(options.Redis))
        {
            var redis = RedisRankingStore.Connect(options.Redis);
            redis.ReportThreshold = options.ReportThreshold;
            where = $"redis {options.Redis}";
            return redis;
        }

        var sqlite = SqliteRankingStore.OpenInFolder(dataDirectory);
        sqlite.ReportThreshold = options.ReportThreshold;
        where = sqlite.DatabasePath;
        return sqlite;
    }

    private static WebApplication Build(
        ServerOptions options, IRankingStore store, RoundStore rounds, IReadOnlyList<System.Net.IPAddress> proxies, SeasonWordList words, BlockList blockList,
        Action<ILoggingBuilder>? logging, Action<IApplicationBuilder>? front)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var gate = ConnectionGate.For(options);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            KestrelLimits.Apply(kestrel.Limits);
            // The gate counts connections, upgraded ones too, in place of Kestrel's own limit.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => gate.RunAsync(connection, next)));
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // A console nobody reads must never hold up a request: the queue drops (and counts) what does not fit.
        builder.Services.Configure<ConsoleLoggerOptions>(console =>
        {
            console.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
            console.MaxQueueLength = 10_000;
        });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // With this category on, every request opens a log scope and an activity: a third of a cached read.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // Each connection Kestrel turns away at the limit would be a warning line.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // It logs each refused hub call as an error with a trace; the room filter sums them instead, and logs real faults itself.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical);
        logging?.Invoke(builder.Logging);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => gate); // made by a factory, so the container disposes it
        builder.Services.AddSingleton(services => new RefusalLog(
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server.Refusals"), TimeSpan.FromSeconds(options.RefusalLogSeconds)));
        // Another node's write never reaches this node's cache, so on a shared Redis every query is read there.
        if (options.CacheQueries && store is not RedisRankingStore)
        {
            var cache = new QueryCache(options.QueryCacheBytes);
            builder.Services.AddSingleton(cache);
            builder.Services.AddSingleton<IRankingStore>(new CacheInvalidatingStore(store, cache));
        }
        else
        {
            builder.Services.AddSingleton<IRankingStore>(store);
        }

        builder.Services.AddSingleton((IReportReview)store);
        if (store is IStoreHealth health)
        {
            builder.Services.AddSingleton(health);
        }

        builder.Services.AddSingleton(services => new DiskFullLog(
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server"), TimeSpan.FromSeconds(options.RefusalLogSeconds)));
        builder.Services.AddRooms(options.Rooms, options.RefusalLogSeconds);
        builder.Services.AddSingleton(words);
        builder.Services.AddSingleton(store is SqliteRankingStore sqlite ? new ThemePoemQuery(sqlite.DatabasePath) : (IPromptPoems)store);
        builder.Services.AddSingleton(options.Clock ?? TimeProvider.System);
        builder.Services.AddSingleton(services => new RoundService(
            rounds,
            new RoundSchedule(options.Round),
            words,
            blockList,
            services.GetRequiredService<TimeProvider>(),
            WriteRateLimit.For(options),
            options.ReportThreshold));
        builder.Services.AddSingleton(services => new TreeService(
            services.GetRequiredService<IRankingStore>(),
            services.GetService<QueryCache>(),
            services.GetRequiredService<ILogger<TreeService>>(),
            blockList,
            WriteRateLimit.For(options),
            services.GetRequiredService<RefusalLog>()));

        var app = builder.Build();
        front?.Invoke(app);
        app.Use(gate.TrackRequests);
        // Ahead of everything that looks at the caller's address: the rate limits, the reports, the admin check.
        app.UseTrustedProxy(proxies);
        app.UseErrorBoundary();
        // Writes to the tree are limited inside it, per record; the room hub limits its own calls.
        app.UseTree();
        app.UseRouting();
        app.MapHealth();
        app.MapRooms();
        app.MapPrompts();
        app.MapRounds();
        app.MapReportReview();
        // Every path, file-like ones too ("x.json"), so no answer goes out without an error body.
        app.MapFallback("{**path}", static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            context.Response.ContentType = "application/json; charset=utf-8";
            return context.Response.WriteAsync("""{"error":"no such endpoint","code":"not-found"}""");
        });
        return app;
    }
}
