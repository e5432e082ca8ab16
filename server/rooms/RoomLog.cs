/*
 * Declares log methods whose bodies the LoggerMessage source generator writes, filling
 * placeholders from parameters by name.
 */
namespace Versefold.Server.Rooms;

/// <summary>The room hub's log events.</summary>
internal static partial class RoomLog
{
    [LoggerMessage(EventId = 40, EventName = "RoomFault", Level = LogLevel.Error, Message = "room hub fault in {Method}")]
    public static partial void Fault(ILogger logger, string method, Exception exception);

    [LoggerMessage(EventId = 41, EventName = "RoomCallRefused", Level = LogLevel.Debug, Message = "Refused {Method} from {Client}: {Reason}")]
    public static partial void CallRefused(ILogger logger, string method, string client, string reason);

    /// <summary>
    /// RoomRefusals passes this method to RefusalLog as a delegate, so parameter order matters:
    /// swapping the two long counts would still compile but exchange them.
    /// </summary>
    [LoggerMessage(EventId = 42, EventName = "RoomRefusalsSummary", Level = LogLevel.Warning, Message = "Refused room calls from {Client} in the last {Seconds} s: {Refused} by the rules, {RateLimited} over the rate limit")]
    public static partial void RefusalsSummary(ILogger logger, string client, long refused, long rateLimited, int seconds);
}
