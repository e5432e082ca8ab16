using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>
/// Every invocation of the room hub: the per-connection rate limit first, and a fault of the server turned into a
/// plain "server fault" (logged) so that only the hub's own refusals reach clients word for word.
/// </summary>
internal sealed partial class RoomHubFilter : IHubFilter
{
    private readonly RoomRegistry _registry;
    private readonly RoomServiceOptions _options;
    private readonly ILogger<RoomHubFilter> _log;

    public RoomHubFilter(RoomRegistry registry, RoomServiceOptions options, ILogger<RoomHubFilter> log)
    {
        _registry = registry;
        _options = options;
        _log = log;
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var member = _registry.Find(invocationContext.Context.ConnectionId);
        if (member is not null && !member.Rate.TryTake())
        {
            throw RoomHub.Refuse($"too many calls: at most {_options.CallsPerSecond} a second (bursts of {_options.CallBurst})");
        }

        try
        {
            return await next(invocationContext).ConfigureAwait(false);
        }
        catch (HubException)
        {
            throw;
        }
        catch (Exception e)
        {
            Fault(_log, invocationContext.HubMethodName, e);
            throw RoomHub.Refuse("server fault");
        }
    }

    [LoggerMessage(EventId = 40, EventName = "RoomFault", Level = LogLevel.Error, Message = "room hub fault in {Method}")]
    private static partial void Fault(ILogger logger, string method, Exception exception);
}
