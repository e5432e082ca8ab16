using Microsoft.AspNetCore.SignalR;
using Versefold.Server.Hosting;

namespace Versefold.Server.Rooms;

/// <summary>
/// Every invocation of the room hub: the per-connection rate limit first, and a fault of the server turned into a
/// plain "server fault" (logged) so that only the hub's own refusals reach clients word for word. Refusals are
/// counted per connection into one log line an interval, not logged one by one.
/// </summary>
internal sealed class RoomHubFilter : IHubFilter
{
    private readonly RoomRegistry _registry;
    private readonly RoomServiceOptions _options;
    private readonly RoomRefusals _refusals;
    private readonly ILogger<RoomHubFilter> _log;

    public RoomHubFilter(RoomRegistry registry, RoomServiceOptions options, RoomRefusals refusals, ILogger<RoomHubFilter> log)
    {
        _registry = registry;
        _options = options;
        _refusals = refusals;
        _log = log;
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var member = _registry.Find(invocationContext.Context.ConnectionId);
        if (member is not null && !member.Rate.TryTake())
        {
            throw Refused(invocationContext, member, rateLimited: true,
                RoomHub.Refuse($"too many calls: at most {_options.CallsPerSecond} a second (bursts of {_options.CallBurst})"));
        }

        try
        {
            return await next(invocationContext).ConfigureAwait(false);
        }
        catch (HubException e)
        {
            throw Refused(invocationContext, member, rateLimited: false, e);
        }
        catch (Exception e)
        {
            RoomLog.Fault(_log, invocationContext.HubMethodName, e);
            throw RoomHub.Refuse("server fault");
        }
    }

    private HubException Refused(HubInvocationContext invocation, RoomMember? member, bool rateLimited, HubException refusal)
    {
        var client = RoomRefusals.ClientOf(invocation.Context, member);
        if (_log.IsEnabled(LogLevel.Debug))
        {
            RoomLog.CallRefused(_log, LogText.Escape(invocation.HubMethodName), client, LogText.Escape(refusal.Message));
        }

        _refusals.Add(client, rateLimited);
        return refusal;
    }
}
