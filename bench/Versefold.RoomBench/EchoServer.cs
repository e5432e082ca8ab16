/*
 * Provides both ends of a plain WebSocket echo. RunAsync serves /echo in a child process until
 * that host stops, and MeasureAsync connects from the benchmark process and records round-trip
 * times into a Percentiles the caller owns. One message is in flight at a time on each measuring
 * connection, so a sample holds no queueing behind that connection's earlier messages.
 */
using System.Net.WebSockets;

namespace Versefold.RoomBench;

/// <summary>A bare WebSocket echo on loopback: the floor a relay through the hub is compared with.</summary>
internal static class EchoServer
{
    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (socket.State == WebSocketState.Open)
            {
                // Each received piece goes back with its own type and EndOfMessage flag, so a
                // message longer than the 4096-byte buffer is echoed in parts and still ends where
                // it should.
                var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
                }

                await socket.SendAsync(buffer.AsMemory(0, received.Count), received.MessageType, received.EndOfMessage, CancellationToken.None);
            }
        });
        await app.RunAsync();
    }

    /// <summary>Round trips of a turn-sized message, one after another, until <paramref name="stop"/>.</summary>
    public static async Task MeasureAsync(Uri echo, Percentiles into, int maxRounds, CancellationToken stop)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(echo, CancellationToken.None);
        var message = System.Text.Encoding.UTF8.GetBytes("""{"type":1,"target":"Called","arguments":[{"viewId":1,"method":"NextStateRPC","arguments":[3,"古池や"]}]}""");
        var buffer = new byte[4096];
        for (var i = 0; i < maxRounds && !stop.IsCancellationRequested; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            WebSocketReceiveResult received;
            // The clock stops only when the whole message is back, as one echo may arrive in
            // several receives.
            do
            {
                received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            }
            while (!received.EndOfMessage);
            into.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
    }
}
