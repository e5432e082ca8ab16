using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Versefold.Server.Rooms;

/// <summary>Adds the room hub to the server.</summary>
public static class RoomServiceExtensions
{
    /// <summary>The hub's path.</summary>
    public const string Path = "/rooms";

    /// <summary>The hub and its parts; refused calls are summed into the log every <paramref name="refusalLogSeconds"/>.</summary>
    public static IServiceCollection AddRooms(this IServiceCollection services, RoomServiceOptions options, int refusalLogSeconds = 10)
    {
        // Checked here so that a bad list of versions stops the start with what to fix.
        _ = ServedVersions.Parse(options.Versions);
        services.AddSingleton(options);
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RoomHubFilter>();
        services.AddSingleton(_ => new SilenceWatch(options));
        services.AddSingleton(provider => new RoomRefusals(
            provider.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server.Rooms.Refusals"),
            TimeSpan.FromSeconds(refusalLogSeconds > 0 ? refusalLogSeconds : 10)));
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
        // The JSON protocol, watched: each message it parses is a connection's sign of life.
        services.RemoveAll<IHubProtocol>();
        services.AddSingleton<IHubProtocol>(provider => new RoomHubProtocol(
            new JsonHubProtocol(provider.GetRequiredService<IOptions<JsonHubProtocolOptions>>()),
            provider.GetRequiredService<SilenceWatch>()));
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        var watch = app.Services.GetRequiredService<SilenceWatch>();
        app.UseWebSockets();
        app.MapConnections(Path, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets }, connection =>
        {
            connection.Use(next => context => watch.RunAsync(context, next));
            connection.UseHub<RoomHub>();
        });
        return app;
    }

    /// <summary>Whether a request belongs to the hub (its negotiation is a POST that is not a ranking write).</summary>
    public static bool IsRoomRequest(HttpContext context) => context.Request.Path.StartsWithSegments(Path);
}
