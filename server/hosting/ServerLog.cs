/*
 * Declares the server's log events as partial methods whose bodies the LoggerMessage source
 * generator writes at build time. A caller passes its own logger and the values; the generated
 * code checks that the level is enabled, then logs the message with its named fields. Placeholders
 * are matched to parameters by name, not by position, so a renamed parameter needs its placeholder
 * renamed too. Event ids differ across the class but do not follow the order of declaration.
 */
namespace Versefold.Server.Hosting;

/// <summary>The server's log events.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(EventId = 1, EventName = "Listening", Level = LogLevel.Information, Message = "Listening on {Address}, data in {DatabasePath}")]
    public static partial void Listening(ILogger logger, string address, string databasePath);

    [LoggerMessage(EventId = 2, EventName = "Written", Level = LogLevel.Debug, Message = "Wrote {Path} ({Count} records)")]
    public static partial void Written(ILogger logger, string path, int count);

    [LoggerMessage(EventId = 3, EventName = "WriteRefused", Level = LogLevel.Debug, Message = "Refused a write to {Path}: {Status} {Reason}")]
    public static partial void WriteRefused(ILogger logger, string path, int status, string reason);

    [LoggerMessage(EventId = 4, EventName = "RateLimited", Level = LogLevel.Debug, Message = "Rate-limited a write from {Client}")]
    public static partial void RateLimited(ILogger logger, string client);

    /// <summary>
    /// The placeholders stand in another order than the parameters (seconds comes last), which
    /// works because they are matched by name. Refused and rateLimited are both long, so a call
    /// that swaps them still compiles. At Information, this total still shows where the Debug
    /// events for single refusals are filtered out.
    /// </summary>
    [LoggerMessage(EventId = 7, EventName = "RefusalsSummary", Level = LogLevel.Information, Message = "Refused writes from {Client} in the last {Seconds} s: {Refused} by the rules, {RateLimited} over the rate limit")]
    public static partial void RefusalsSummary(ILogger logger, string client, long refused, long rateLimited, int seconds);

    [LoggerMessage(EventId = 8, EventName = "BadRequestBody", Level = LogLevel.Debug, Message = "Bad request body on {Method} {Path}: {Status}")]
    public static partial void BadRequestBody(ILogger logger, string method, string path, int status);

    [LoggerMessage(EventId = 5, EventName = "Stopped", Level = LogLevel.Information, Message = "Stopped")]
    public static partial void Stopped(ILogger logger);

    /// <summary>
    /// The exception needs no placeholder: the generator hands it to the logger as the event's
    /// exception, and the logging provider decides how to print it.
    /// </summary>
    [LoggerMessage(EventId = 6, EventName = "Failed", Level = LogLevel.Error, Message = "Failed to handle {Method} {Path}")]
    public static partial void Failed(ILogger logger, string method, string path, Exception exception);

    [LoggerMessage(EventId = 20, EventName = "StoreOutOfService", Level = LogLevel.Critical, Message = "The ranking of {DatabasePath} is out of service: {Cause}. Writes are refused (503) and /health fails until the server is restarted on a sound file. Stop the server, keep a copy of the file, then recover it (sqlite3 ranking.db \".recover\" | sqlite3 recovered.db, and put recovered.db in its place) or restore it from a copy: see \"Recovering the ranking file\" in server/README.md")]
    public static partial void StoreOutOfService(ILogger logger, string databasePath, string cause);

    /// <summary>
    /// One event stands for a whole window of refusals; the caller supplies both the tally and the
    /// window's length.
    /// </summary>
    [LoggerMessage(EventId = 21, EventName = "DiskFull", Level = LogLevel.Error, Message = "The disk of the ranking file is full: {Count} write(s) refused (507) in the last {Seconds} s; nothing acknowledged was lost. Free space on it")]
    public static partial void DiskFull(ILogger logger, long count, int seconds);

    [LoggerMessage(EventId = 30, EventName = "StoreUnavailable", Level = LogLevel.Warning, Message = "The ranking store is unavailable for {Method} {Path}: {Reason}")]
    public static partial void StoreUnavailable(ILogger logger, string method, string path, string reason);

    [LoggerMessage(EventId = 31, EventName = "RedisNotDurable", Level = LogLevel.Warning, Message = "Redis at {Endpoint} runs with appendonly {AppendOnly}, appendfsync {AppendFsync}: an acknowledged write can be lost; run it with appendonly yes, appendfsync always")]
    public static partial void RedisNotDurable(ILogger logger, string endpoint, string appendOnly, string appendFsync);
}
