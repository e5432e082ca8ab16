/*
 * Tests what the remaining players are told when someone goes, whether by leaving, by stopping the
 * connection, by being killed or by falling silent. Each test puts players in a room, removes one
 * and waits for PlayerLeft at the others, then checks the master or the server's room list where
 * it matters. The killed client runs as a separate process: StartChild launches it and
 * WaitForReadyAsync holds the test until its room exists. The timeouts are set per test so that
 * only one cause can explain the event.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomPresenceTests
{
    /// <summary>
    /// True leaves by request and false stops the connection; the other two players must see the
    /// same events either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task When_the_master_goes_the_next_player_is_master_and_the_room_is_told(bool leaves)
    {
        await using var server = await TestServer.StartAsync();
        var trio = await RoomFixture.FillAsync(server.Host.Address, "trio", 3, "a", "b", "c");
        try
        {
            var (a, b, c) = (trio[0], trio[1], trio[2]);
            if (leaves)
            {
                await a.Connection.InvokeAsync("LeaveRoom");
                // Only a player who leaves by request can still be answered; a stopped connection
                // receives nothing more.
                Assert.Equal("trio", (await a.WaitAsync(RoomEvents.LeftRoom)).GetProperty("roomName").GetString());
            }
            else
            {
                await a.Connection.StopAsync();
            }

            foreach (var probe in new[] { b, c })
            {
                var left = await probe.WaitAsync(RoomEvents.PlayerLeft);
                var master = await probe.WaitAsync(RoomEvents.MasterChanged);
                Assert.Equal(a.UserId, left.GetProperty("player").GetProperty("userId").GetString());
                // FillAsync entered the players in array order, so b is the next in line after a.
                Assert.Equal(b.UserId, master.GetProperty("player").GetProperty("userId").GetString());
                Assert.Equal(b.UserId, master.GetProperty("room").GetProperty("masterUserId").GetString());
                var names = probe.Names.ToList();
                // Both events have arrived by now, so this compares their order: the departure is
                // told before the new master.
                Assert.True(names.IndexOf(RoomEvents.PlayerLeft) < names.IndexOf(RoomEvents.MasterChanged), string.Join(",", names));
            }

            var room = Assert.Single(server.Host.Rooms.ListRooms("1.0.0"));
            Assert.Equal(b.UserId, room.MasterUserId);
            Assert.Equal([b.UserId, c.UserId], room.Players.Select(p => p.UserId));

            // A player who is not the master leaving changes no master.
            await c.Connection.InvokeAsync("LeaveRoom");
            // The second PlayerLeft is the one for c; the first was for a.
            await b.WaitAsync(RoomEvents.PlayerLeft, 2);
            await c.MarkAsync();
            // The single MasterChanged is the one from a's departure.
            Assert.Equal(1, b.Count(RoomEvents.MasterChanged));
        }
        finally
        {
            await Task.WhenAll(trio.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task The_last_player_out_removes_the_room_and_its_name_is_free_again()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await HubProbe.ConnectAsync(server.Host.Address, "a");
        await a.Connection.InvokeAsync("CreateRoom", "solo", 2, true);
        await a.WaitAsync(RoomEvents.JoinedRoom);

        await a.Connection.InvokeAsync("LeaveRoom");
        await a.WaitAsync(RoomEvents.LeftRoom);

        Assert.Empty(server.Host.Rooms.ListRooms("1.0.0"));
        await a.Connection.InvokeAsync("CreateRoom", "solo", 2, true);
        // Waits for the second JoinedRoom, since the first belongs to the earlier creation.
        await a.WaitAsync(RoomEvents.JoinedRoom, 2);
    }

    [Fact]
    public async Task A_killed_clients_partner_is_told_at_once_not_after_a_timeout()
    {
        // With a minute of keep-alive patience, only the closed socket can tell the partner within the wait below.
        await using var server = await TestServer.StartAsync(options => options.Rooms.ClientTimeoutSeconds = 60);
        using var child = StartChild(server.Host.Address, "doomed");
        try
        {
            await WaitForReadyAsync(child);
            await using var partner = await HubProbe.ConnectAsync(server.Host.Address, "partner");
            await partner.Connection.InvokeAsync("JoinRoom", "doomed");
            var joined = await partner.WaitAsync(RoomEvents.JoinedRoom);
            Assert.Equal(2, joined.GetProperty("room").GetProperty("players").GetArrayLength());

            child.Kill();
            var left = await partner.WaitAsync(RoomEvents.PlayerLeft, patience: TimeSpan.FromSeconds(20));

            Assert.Equal("child", left.GetProperty("player").GetProperty("name").GetString());
            // The child created the room and was its master, so the role passes to the partner.
            Assert.Equal(partner.UserId, left.GetProperty("room").GetProperty("masterUserId").GetString());
            Assert.Single(Assert.Single(server.Host.Rooms.ListRooms("1.0.0")).Players);
        }
        finally
        {
            // If the test fails before the kill above, the child would otherwise stay alive until
            // its own delay ends.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    [Fact]
    public async Task A_silent_client_is_dropped_after_the_keep_alive_timeout()
    {
        await using var server = await TestServer.StartAsync(options =>
        {
            options.Rooms.KeepAliveSeconds = 1;
            options.Rooms.ClientTimeoutSeconds = 2;
        });
        // A ping every half second keeps the partner well inside the two-second limit that ends
        // the silent client.
        await using var partner = await HubProbe.ConnectAsync(server.Host.Address, "partner", configure: c => c.KeepAliveInterval = TimeSpan.FromMilliseconds(500));
        await partner.Connection.InvokeAsync("CreateRoom", "quiet", 2, true);
        await partner.WaitAsync(RoomEvents.JoinedRoom);
        // This client never pings; its socket stays open, so only the service's timeout can end it.
        await using var silent = await HubProbe.ConnectAsync(server.Host.Address, "silent", configure: c =>
        {
            c.KeepAliveInterval = TimeSpan.FromMinutes(10);
            c.ServerTimeout = TimeSpan.FromMinutes(20);
        });
        await silent.Connection.InvokeAsync("JoinRoom", "quiet");
        await silent.WaitAsync(RoomEvents.JoinedRoom);

        var left = await partner.WaitAsync(RoomEvents.PlayerLeft, patience: TimeSpan.FromSeconds(20));

        Assert.Equal(silent.UserId, left.GetProperty("player").GetProperty("userId").GetString());
        Assert.Equal(HubConnectionState.Connected, partner.Connection.State);
    }

    /// <summary>
    /// Runs this test assembly as a program of its own, passing the switch, the server address and
    /// the room name. The path is quoted but the room name is not, so it must contain no spaces.
    /// </summary>
    private static Process StartChild(Uri server, string room)
    {
        var assembly = typeof(RoomChild).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", $"exec \"{assembly}\" {RoomChild.Argument} {server} {room}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("the room client process did not start");
    }

    /// <summary>
    /// Reads the child's output line by line and skips anything but the ready word. A null line
    /// means the output has ended, and the test then fails with the child's error output. After 30
    /// seconds the token cancels the read, which throws.
    /// </summary>
    private static async Task WaitForReadyAsync(Process child)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await child.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (line == RoomChild.Ready)
            {
                return;
            }
        }

        Assert.Fail("the room client process ended before it was ready: " + await child.StandardError.ReadToEndAsync());
    }
}
