using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>Adds the room hub to the server.</summary>
public static class RoomServiceExtensions
{
    /// <summary>The hub's path.</summary>
    public const string Path = "/rooms";

    public static IServiceCollection AddRooms(this IServiceCollection services, RoomServiceOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RoomHubFilter>();
        services.AddSignalR(hub =>
            {
                hub.KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds);
                hub.ClientTimeoutInterval = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
                hub.HandshakeTimeout = TimeSpan.FromSeconds(5);
                hub.MaximumReceiveMessageSize = RoomLimits.MaxMessageBytes;
                hub.MaximumParallelInvocationsPerClient = 1;
            })
            .AddHubOptions<RoomHub>(hub =>
            {
                // Binding failures then say what did not bind; every other fault is replaced by the filter.
                hub.EnableDetailedErrors = true;
                hub.AddFilter<RoomHubFilter>();
            });
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        app.UseWebSockets();
        app.MapHub<RoomHub>(Path, connection => connection.Transports = HttpTransportType.WebSockets);
        return app;
    }

    /// <summary>Whether a request belongs to the hub (its negotiation is a POST that is not a ranking write).</summary>
    public static bool IsRoomRequest(HttpContext context) => context.Request.Path.StartsWithSegments(Path);
}
