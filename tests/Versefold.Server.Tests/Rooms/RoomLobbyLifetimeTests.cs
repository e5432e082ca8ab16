/*
 * Checks which versions may open a lobby and when a lobby goes away, by comparing what clients are
 * told with the server's own LobbyCount. Clients join, switch, stop or are disposed, and the
 * server is polled until it has caught up. The last test covers the version list itself, which is
 * checked when the server starts.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>Lobbies exist for the served versions only, and only while someone is in them.</summary>
public sealed class RoomLobbyLifetimeTests
{
    [Theory]
    [InlineData("1.0.1")] // well formed, not served
    [InlineData("9.9.9-beta")]
    [InlineData("1.0.0\n")]
    [InlineData("../1.0.0")]
    public async Task A_version_the_node_does_not_serve_is_refused_and_opens_no_lobby(string version)
    {
        await using var server = await TestServer.StartAsync();
        // A null version leaves the probe connected but in no lobby, so the JoinLobby below is its
        // first.
        await using var probe = await HubProbe.ConnectAsync(server.Host.Address, version: null);

        var refused = await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeAsync("JoinLobby", "p", version));

        Assert.Contains("version is not served by this server", refused.Message, StringComparison.Ordinal);
        Assert.Equal(0, server.Host.Rooms.LobbyCount);
        // Still not in a lobby: room requests say so.
        var outside = await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeAsync("JoinRandomRoom"));
        Assert.Contains("join a lobby first", outside.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Many_versions_tried_leave_no_lobby_behind()
    {
        await using var server = await TestServer.StartAsync(o => o.Rooms.Versions = "1.0.0,1.1.0");
        await using var probe = await HubProbe.ConnectAsync(server.Host.Address, version: null);
        for (var i = 0; i < 30; i++)
        {
            // The versions run from 2.0.0 to 2.29.0, none of them in the served list.
            await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeAsync("JoinLobby", "p", $"2.{i}.0"));
        }

        await probe.Connection.InvokeAsync("JoinLobby", "p", "1.0.0");
        await probe.Connection.InvokeAsync("JoinLobby", "p", "1.1.0");
        Assert.Equal(1, server.Host.Rooms.LobbyCount); // the first was left empty and went
        await using var other = await HubProbe.ConnectAsync(server.Host.Address, "q", "1.0.0");
        // One lobby for each version in use: probe is in 1.1.0 and other in 1.0.0.
        Assert.Equal(2, server.Host.Rooms.LobbyCount);

        await probe.Connection.StopAsync();
        await other.Connection.StopAsync();
        await RoomSilenceTests.WaitUntilAsync(() => server.Host.Rooms.LobbyCount == 0 && server.Host.Rooms.ConnectionCount == 0);
    }

    [Fact]
    public async Task A_lobby_emptied_and_entered_again_works_as_new()
    {
        await using var server = await TestServer.StartAsync();
        await using (var first = await HubProbe.ConnectAsync(server.Host.Address, "a"))
        {
            await first.Connection.InvokeAsync("CreateRoom", "kept?", 2, true);
            await first.WaitAsync(RoomEvents.JoinedRoom);
        }

        // The server notices the closed connection in its own time; without this wait the second
        // client could still meet the old lobby and its room.
        await RoomSilenceTests.WaitUntilAsync(() => server.Host.Rooms.LobbyCount == 0);
        await using var second = await HubProbe.ConnectAsync(server.Host.Address, "b");
        await second.Connection.InvokeAsync("CreateRoom", "kept?", 2, true);
        // A true "created" shows that the old room did not survive under the same name.
        Assert.True((await second.WaitAsync(RoomEvents.JoinedRoom)).GetProperty("created").GetBoolean());
    }

    /// <summary>
    /// Two lists hold no version at all, one spoils a good entry with a bad one, one starts with a
    /// hyphen, and the last is 33 characters long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" , ")]
    [InlineData("1.0.0,bad version")]
    [InlineData("-1.0")]
    [InlineData("123456789012345678901234567890123")]
    public async Task A_bad_list_of_versions_stops_the_start(string versions)
    {
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o => o.Rooms.Versions = versions));

        Assert.Contains("Rooms:Versions", refused.Message, StringComparison.Ordinal);
    }
}
