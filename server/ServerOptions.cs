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

    /// <summary>Writes per second a client address earns.</summary>
    public int WritePermitsPerSecond { get; set; } = 30;

    /// <summary>Writes a client address may make at once after a quiet spell.</summary>
    public int WriteBurst { get; set; } = 100;

    /// <summary>Largest request body, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Whether answers of table queries are kept until the next write to their table.</summary>
    public bool CacheQueries { get; set; } = true;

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
}
