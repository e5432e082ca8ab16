/*
 * Checks which connections the server keeps, refuses or closes, by opening real ones to a
 * TestServer with small limits. Raw HTTP connections, hub websockets and ordinary clients draw on
 * the same count, held by server.Host.Connections. Binding the local end to different loopback
 * addresses makes one machine look like several callers. Closing happens on the server's side and
 * takes time, so the tests wait for a count or for the end of a stream before they judge.
 */
using System.Diagnostics;
using System.Net;
using Versefold.Server.Hosting;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

/// <summary>Connections counted for their whole life, per node and per address.</summary>
public sealed class ConnectionGateTests
{
    /// <summary>
    /// Crowd is the caller that fills its cap or acts as the proxy; Other is the one that must not
    /// suffer for it.
    /// </summary>
    private static readonly IPAddress Crowd = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.3");

    [Fact]
    public async Task Room_websockets_count_against_the_limit_for_their_whole_life()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxConnections = 6;
            // The clients come from one address, so its cap is set far above 6 to leave the node's
            // limit as the one that is reached.
            o.MaxConnectionsPerAddress = 100;
        });
        var held = new List<RawHubClient>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                // A refused connection comes back as null, so held contains just the clients that
                // got a place.
                if (await TryHubAsync(server.Host.Address, null) is { } client)
                {
                    held.Add(client);
                }
            }

            Assert.Equal(6, held.Count);
            // The places are taken by websockets, yet a plain HTTP request is refused too, as both
            // count against the same limit.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Client.GetAsync("/health"));

            // A place given up is a place for the next one.
            held[0].Dispose();
            // Taken off the list because it is already disposed and the finally block disposes
            // what remains.
            held.RemoveAt(0);
            // The room count and the gate's count are separate, so both are awaited; a new request
            // sent before the gate has let go could still be refused.
            await RoomSilenceTests.WaitUntilAsync(() => server.Host.Rooms.ConnectionCount == 5);
            await WaitForGateAsync(server, 5);
            using var fresh = new HttpClient { BaseAddress = server.Host.Address };
            Assert.True((await fresh.GetAsync("/health")).IsSuccessStatusCode);
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task One_address_holding_its_cap_leaves_another_served_at_once()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnectionsPerAddress = 4);
        var crowd = new List<IDisposable>();
        try
        {
            // Two rounds of one raw connection and one websocket fill the cap of 4 with a mix of
            // both kinds.
            for (var i = 0; i < 2; i++)
            {
                crowd.Add(await RawHttp.ConnectAsync(server.Host.Address, Crowd));
                crowd.Add((await TryHubAsync(server.Host.Address, Crowd))!);
            }

            // Its next connections are closed at once, whatever they are for.
            await RoomSilenceTests.WaitUntilAsync(() => server.Host.Connections.Count == 4);
            // The connect itself succeeds and the server closes the connection afterwards, so the
            // refusal shows as an end of stream and not as an exception here.
            using (var refused = await RawHttp.ConnectAsync(server.Host.Address, Crowd))
            {
                Assert.True(await refused.IsClosedByServerAsync(TimeSpan.FromSeconds(5)));
            }

            Assert.Null(await TryHubAsync(server.Host.Address, Crowd));

            // Times all that the other address does, from the first request to the room events,
            // against one bound of five seconds.
            var clock = Stopwatch.StartNew();
            using var other = new HttpClient(RawHubClient.LocalHandler(Other)) { BaseAddress = server.Host.Address };
            Assert.True((await other.GetAsync("/health")).IsSuccessStatusCode);
            using var put = await other.PutAsync($"/db/ranking/solo/{TestServer.NewKey()}.json", new StringContent(TestServer.Record()));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            using var a = (await TryHubAsync(server.Host.Address, Other))!;
            using var b = (await TryHubAsync(server.Host.Address, Other))!;
            await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
            await a.InvokeAsync("2", "CreateRoom", "fresh", 2, true);
            // Waiting for this event makes sure the room exists before the second client tries to
            // join it.
            await a.NextEventAsync(RoomEvents.JoinedRoom);
            await b.InvokeAsync("1", "JoinLobby", "b", "1.0.0");
            await b.InvokeAsync("2", "JoinRoom", "fresh");
            await b.NextEventAsync(RoomEvents.JoinedRoom);
            // The first client hears of the second one's entry, so messages pass between the two
            // and not just back to the sender.
            await a.NextEventAsync(RoomEvents.PlayerEntered);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the other address waited {clock.Elapsed}");
        }
        finally
        {
            crowd.ForEach(c => c?.Dispose());
        }
    }

    [Fact]
    public async Task A_trusted_proxy_is_held_to_the_nodes_limit_only()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxConnectionsPerAddress = 2;
            // Makes Crowd a trusted proxy, so its five connections below may pass the cap of 2
            // that still holds for Other.
            o.TrustedProxies = Crowd.ToString();
        });
        var proxied = new List<RawHttp>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var connection = await RawHttp.ConnectAsync(server.Host.Address, Crowd);
                proxied.Add(connection);
                // The five requests name the same forwarded address, and all are answered although
                // they outnumber the cap. The blank line ends the headers, without which no
                // response would come.
                await connection.SendAsync("GET /health HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: 203.0.113.9\r\n\r\n");
                Assert.Equal(200, (await connection.ReadResponseAsync(TimeSpan.FromSeconds(5))).Status);
            }

            // Another address is held to its cap: of three at once, one is closed (whichever the server took last).
            var direct = new List<RawHttp>();
            for (var i = 0; i < 3; i++)
            {
                direct.Add(await RawHttp.ConnectAsync(server.Host.Address, Other));
            }

            var closed = await Task.WhenAll(direct.Select(c => c.IsClosedByServerAsync(TimeSpan.FromSeconds(3))));
            direct.ForEach(c => c.Dispose());
            // Three connections against a cap of 2 leave one to be closed.
            Assert.Equal(1, closed.Count(c => c));
        }
        finally
        {
            proxied.ForEach(c => c.Dispose());
        }
    }

    [Theory]
    [InlineData(8, true)] // seven of eight places taken: near the limit
    [InlineData(100, false)]
    public async Task Near_the_limit_idle_kept_alive_connections_are_closed(int limit, bool closed)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxConnections = limit;
            // Equal to the node's limit, so that the cap per address does not refuse any of the
            // seven connections first.
            o.MaxConnectionsPerAddress = limit;
        });
        var idle = new List<RawHttp>();
        try
        {
            for (var i = 0; i < 7; i++)
            {
                var connection = await RawHttp.ConnectAsync(server.Host.Address);
                idle.Add(connection);
                await connection.SendAsync("GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
                // Reading the full response leaves the connection open with nothing under way,
                // which is the idle state the test is about.
                Assert.Equal(200, (await connection.ReadResponseAsync(TimeSpan.FromSeconds(5))).Status);
            }

            // The waits run side by side, so the seven take about nine seconds together at most.
            var outcomes = await Task.WhenAll(idle.Select(c => c.IsClosedByServerAsync(TimeSpan.FromSeconds(9))));

            // Idle ones are closed until the node is below the mark again; far from it none are.
            var closedCount = outcomes.Count(outcome => outcome);
            if (closed)
            {
                // What is left open must be under the pressure mark, limit × PressureShare. The
                // exact number closed is left free, as the server stops once it is below the mark.
                Assert.True(7 - closedCount < limit * ConnectionGate.PressureShare, $"{closedCount} of 7 closed");
            }
            else
            {
                Assert.Equal(0, closedCount);
            }
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Headers_that_trickle_in_lose_their_connection_within_seconds()
    {
        await using var server = await TestServer.StartAsync();
        using var slow = await RawHttp.ConnectAsync(server.Host.Address);
        // There is no blank line at the end, so the headers stay unfinished and the server keeps
        // waiting for more.
        await slow.SendAsync("GET /health HTTP/1.1\r\nHost: x\r\nX-Slow: ");
        using var stop = new CancellationTokenSource();
        // Sends one more byte every half second, so the connection is not silent and a check for
        // idleness alone would not end it. Once the server closes, a send may throw; that and the
        // cancellation are the expected ends of the loop.
        var trickle = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(500, stop.Token);
                    await slow.SendAsync("a");
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        });

        var clock = Stopwatch.StartNew();
        Assert.True(await slow.IsClosedByServerAsync(TimeSpan.FromSeconds(15)));
        await stop.CancelAsync();
        // Awaited before the method ends, so the loop is finished with the connection and the
        // token source when they are disposed.
        await trickle;

        // The lower bound shows that a slow sender is given some time, the upper one that steady
        // trickling does not extend it much.
        Assert.InRange(clock.Elapsed.TotalSeconds, 3, 9);
    }

    /// <summary>
    /// Tries to open a hub websocket, from the given local address if there is one, and returns
    /// null when it is refused, breaks off or takes longer than five seconds. Other exceptions pass
    /// through and fail the test. The caller owns the client and disposes it.
    /// </summary>
    private static async Task<RawHubClient?> TryHubAsync(Uri server, IPAddress? local)
    {
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            return await RawHubClient.ConnectAsync(server, local, ct: patience.Token);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// Waits until the gate counts at most the given number of connections; a count that has
    /// already fallen lower is accepted too.
    /// </summary>
    private static async Task WaitForGateAsync(TestServer server, int open)
    {
        var gate = server.Host.Connections;
        await RoomSilenceTests.WaitUntilAsync(() => gate.Count <= open);
    }
}
