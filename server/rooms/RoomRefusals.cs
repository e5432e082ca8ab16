using Microsoft.AspNetCore.SignalR;
using Versefold.Server.Hosting;

namespace Versefold.Server.Rooms;

/// <summary>Refused hub calls, summed per connection into one warning line an interval.</summary>
internal sealed class RoomRefusals : IAsyncDisposable
{
    private readonly RefusalLog _log;

    public RoomRefusals(ILogger logger, TimeSpan interval)
    {
        _log = new RefusalLog(logger, interval, RoomLog.RefusalsSummary);
    }

    /// <summary>How a connection is named in the log: the id players know it by and its address.</summary>
    public static string ClientOf(HubCallerContext context, RoomMember? member)
    {
        var address = ClientAddress.Normalize(context.GetHttpContext()?.Connection.RemoteIpAddress)?.ToString() ?? "unknown";
        return $"{member?.UserId ?? context.ConnectionId} at {address}";
    }

    public void Add(string client, bool rateLimited) => _log.Add(client, rateLimited);

    public void Flush() => _log.Flush();

    public ValueTask DisposeAsync() => _log.DisposeAsync();
}
