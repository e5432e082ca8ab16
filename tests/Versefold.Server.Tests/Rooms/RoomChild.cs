/*
 * Connects a client over WebSockets, enters a lobby, creates a room and prints the ready word once
 * the server has confirmed it, so a parent test knows when the process holds the room.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Versefold.Server.Tests.Rooms;

/// <summary>A room client in a process of its own: creates a room, says "ready", and waits to be killed.</summary>
public static class RoomChild
{
    public const string Argument = "--room-child";
    public const string Ready = "ready";

    public static async Task<int> RunAsync(Uri server, string room)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(HubProbe.HubUri(server), options =>
            {
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        var joined = new TaskCompletionSource();
        // Registered before the connection starts, so the event cannot come unheard.
        connection.On<System.Text.Json.JsonElement>("JoinedRoom", _ => joined.TrySetResult());
        await connection.StartAsync();
        await connection.InvokeAsync("JoinLobby", "child", "1.0.0");
        await connection.InvokeAsync("CreateRoom", room, 2, true);
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Console.WriteLine(Ready);
        // Ends the process by itself after two minutes if nobody kills it.
        await Task.Delay(TimeSpan.FromMinutes(2));
        return 0;
    }
}
