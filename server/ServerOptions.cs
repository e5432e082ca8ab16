namespace Versefold.Server;

/// <summary>Settings of the server; bound from the "Server" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>The address the game and the tools expect by default.</summary>
    public const string DefaultUrls = "http://127.0.0.1:7373";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>The folder of "ranking.db"; null means the persistent data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Whether writes are rate-limited per client address.</summary>
    public bool RateLimitEnabled { get; set; } = true;

    /// <summary>Records created or liked per second a client address earns.</summary>
    public int WritePermitsPerSecond { get; set; } = 30;

    /// <summary>Records a client address may create or like at once after a quiet spell.</summary>
    public int WriteBurst { get; set; } = 100;

    /// <summary>Largest request body, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Whether answers of table queries are kept until the next write to their table.</summary>
    public bool CacheQueries { get; set; } = true;

    /// <summary>Most bytes of query answers the cache keeps.</summary>
    public long QueryCacheBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Most connections open at once; 0 takes it from the process's open-file limit, with room
    /// left for the store and the runtime. Connections past it are closed at once.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// Most connections one client address may hold at once; 0 means a quarter of <see cref="MaxConnections"/>,
    /// at most 256. Past it that address's new connections are closed at once; other addresses are still served.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>Seconds over which the refusals of one address are counted into one log line.</summary>
    public int RefusalLogSeconds { get; set; } = 10;

    /// <summary>Least level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>The duet rooms' settings ("Server:Rooms:...").</summary>
    public Rooms.RoomServiceOptions Rooms { get; set; } = new();
    /// <summary>The season word list of the daily prompt; null means the list shipped beside the server.</summary>
    public string? PromptsFile { get; set; }

    /// <summary>The clock of the prompt's day; null means the system clock. Tests set a fixed one.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>The words no post or name may hold; null means the list shipped beside the server.</summary>
    public string? BlockListFile { get; set; }

    /// <summary>
    /// The Redis server ("host:port") that keeps the ranking for every node that names it; null keeps it in the
    /// SQLite file of <see cref="DataDirectory"/>.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies in front ("127.0.0.1;::1"): from them alone the client's address is taken from
    /// X-Forwarded-For. Empty: the header is ignored and the connection's address counts.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>Distinct players whose reports hide a poem from the ranking until an operator restores it.</summary>
    public int ReportThreshold { get; set; } = 3;

    /// <summary>The daily round's times ("Server:Round:PostingCloses", "Server:Round:ChoosingCloses").</summary>
    public Rounds.RoundOptions Round { get; set; } = new();
}
