using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>
/// The hub spoken to as the README describes it, with a bare WebSocket and SignalR's JSON framing (records ending in
/// 0x1E): what a client in another language would do, with no SignalR library.
/// </summary>
public sealed class RawProtocolTests
{
    [Fact]
    public async Task A_client_written_from_the_protocol_alone_can_meet_and_pass_a_turn()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await RawHubClient.ConnectAsync(server.Host.Address);
        using var b = await RawHubClient.ConnectAsync(server.Host.Address);

        await a.InvokeAsync("1", "JoinLobby", "詠み人", "1.0.0");
        var lobby = await a.NextEventAsync("JoinedLobby");
        Assert.Equal("詠み人", lobby.GetProperty("name").GetString());
        Assert.Equal("1.0.0", lobby.GetProperty("version").GetString());
        Assert.Equal("default", lobby.GetProperty("lobby").GetString());
        Assert.Matches("^[0-9a-f]{16}$", lobby.GetProperty("userId").GetString());
        await a.InvokeAsync("2", "JoinRandomOrCreateRoom", "raw-room", 2);
        var created = await a.NextEventAsync("JoinedRoom");
        Assert.True(created.GetProperty("created").GetBoolean());
        Assert.Equal(lobby.GetProperty("userId").GetString(), created.GetProperty("room").GetProperty("masterUserId").GetString());

        await b.InvokeAsync("1", "JoinLobby", "連歌師", "1.0.0");
        await b.NextEventAsync("JoinedLobby");
        await b.InvokeAsync("2", "JoinRandomOrCreateRoom", "another", 2);
        var joined = await b.NextEventAsync("JoinedRoom");
        Assert.False(joined.GetProperty("created").GetBoolean());
        Assert.Equal("raw-room", joined.GetProperty("room").GetProperty("name").GetString());
        var entered = await a.NextEventAsync("PlayerEntered");
        Assert.Equal("連歌師", entered.GetProperty("player").GetProperty("name").GetString());

        await a.InvokeAsync("3", "Call", 1, "NextStateRPC", new object[] { 3, "古池や" });
        var called = await b.NextEventAsync("Called");
        Assert.Equal("""[3,"古池や"]""", called.GetProperty("arguments").GetRawText());

        // A refusal is a completion (type 3) with an error for the invocation's id.
        await a.InvokeAsync("4", "Call", 1, new string('m', 65), Array.Empty<object>());
        var completion = await a.NextOfTypeAsync(3, "4");
        Assert.Contains("method is longer than 64 characters", completion.GetProperty("error").GetString(), StringComparison.Ordinal);
    }
}
