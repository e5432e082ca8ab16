/*
 * Runs a server with a short client timeout and checks which connections it drops. The dropping
 * test plays a quiet raw client in three ways, beside a partner that keeps its own connection
 * alive and must hear of the departure. The other test pings steadily and must stay connected.
 * Both rely on the same silent time, which sets the server's timeout, the ping spacing and the
 * waiting limits, so changing it scales them together.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>Connections that stop sending, or send what the hub cannot process, are dropped after the silent time.</summary>
public sealed class RoomSilenceTests
{
    private const double SilentSeconds = 1.5;

    [Theory]
    [InlineData("handshake only")]
    [InlineData("joins, then silent")]
    [InlineData("unknown record, then pings")]
    public async Task A_connection_silent_from_its_start_is_dropped_and_its_partner_told(string client)
    {
        await using var server = await StartAsync();
        // The partner pings every 0.3 s, well inside the 1.5 s timeout, so that it is not dropped
        // for silence while it waits for events.
        await using var partner = await HubProbe.ConnectAsync(server.Host.Address, "partner", configure: c => c.KeepAliveInterval = TimeSpan.FromSeconds(0.3));
        await partner.Connection.InvokeAsync("CreateRoom", "pair", 2, true);
        await partner.WaitAsync(RoomEvents.JoinedRoom);
        using var quiet = await RawHubClient.ConnectAsync(server.Host.Address);
        if (client != "handshake only")
        {
            await quiet.InvokeAsync("1", "JoinLobby", "quiet", "1.0.0");
            // The partner's PlayerEntered event, awaited next, proves the join took effect before
            // the silence begins.
            await quiet.InvokeAsync("2", "JoinRoom", "pair");
            await partner.WaitAsync(RoomEvents.PlayerEntered);
        }

        using var pinging = new CancellationTokenSource();
        var pings = Task.CompletedTask;
        if (client == "unknown record, then pings")
        {
            // A record of a type the protocol does not know: nothing after it is processed, pings included.
            await quiet.SendAsync("""{"type":99}""");
            pings = PingAsync(quiet, pinging.Token);
        }

        // Started only after the setup, so the silence may already have been running for a while;
        // that is why the range below has no lower limit above zero.
        var clock = Stopwatch.StartNew();
        Assert.True(await quiet.ClosedWithinAsync(TimeSpan.FromSeconds(SilentSeconds + 5)), "the silent connection stayed open");
        // The ping loop is stopped and awaited before the checks, so an unexpected failure in it
        // surfaces here and it cannot outlive the socket.
        await pinging.CancelAsync();
        await pings;

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, SilentSeconds + 4);
        // A client that only shook hands never entered the room, so the partner has no departure
        // to hear about.
        if (client != "handshake only")
        {
            await partner.WaitAsync(RoomEvents.PlayerLeft);
            Assert.Single(Assert.Single(server.Host.Rooms.ListRooms("1.0.0")).Players);
        }

        // The count is polled because the server may still be tidying up when the client sees its
        // socket close; the one left is the partner.
        await WaitUntilAsync(() => server.Host.Rooms.ConnectionCount == 1);
    }

    [Fact]
    public async Task A_client_that_pings_stays()
    {
        await using var server = await StartAsync();
        using var raw = await RawHubClient.ConnectAsync(server.Host.Address);
        using var stop = new CancellationTokenSource();
        var pings = PingAsync(raw, stop.Token);

        // Three timeouts, 4.5 s, pass with a ping about every 0.375 s, so a server that ignored
        // pings would have closed the connection by then.
        Assert.False(await raw.ClosedWithinAsync(TimeSpan.FromSeconds(SilentSeconds * 3)));
        await stop.CancelAsync();
        await pings;
    }

    private static Task<TestServer> StartAsync() => TestServer.StartAsync(options =>
    {
        options.Rooms.KeepAliveSeconds = 0.5;
        options.Rooms.ClientTimeoutSeconds = SilentSeconds;
    });

    /// <summary>
    /// Pings until cancelled or until the socket is gone. Both endings are swallowed, so awaiting
    /// the task throws only for an unexpected error.
    /// </summary>
    private static async Task PingAsync(RawHubClient client, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await client.PingAsync();
                await Task.Delay(TimeSpan.FromSeconds(SilentSeconds / 4), ct);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Checks the condition at once and then every 20 ms, failing the test after 10 s instead of
    /// hanging.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the condition did not come true within 10 s");
            await Task.Delay(20);
        }
    }
}
