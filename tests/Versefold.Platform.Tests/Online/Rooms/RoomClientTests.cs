using Versefold.Platform.Core;
using Versefold.Platform.Online.Rooms;
using Versefold.Tests.Shared;

namespace Versefold.Platform.Tests.Online.Rooms;

public sealed class RoomClientTests
{
    [Fact]
    public async Task Events_are_delivered_on_the_main_thread_from_the_frame_in_arrival_order()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();
        using var b = new RoomGame(server.Address, "b").InLobby();
        var main = Environment.CurrentManagedThreadId;

        Assert.True(a.Client.JoinRandomOrCreateRoom("r1", new RoomOptions { MaxPlayers = 2 }));
        a.RunUntil(() => a.Client.InRoom, "a's room");
        Assert.True(b.Client.JoinRandomOrCreateRoom("r2", new RoomOptions { MaxPlayers = 2 }));
        b.RunUntil(() => b.Client.InRoom, "b's room");

        // The news of b's arrival is at a's client by now, but nothing is delivered between frames.
        var seen = a.Callbacks.Events.Count;
        Thread.Sleep(300);
        Assert.Equal(seen, a.Callbacks.Events.Count);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);
        a.Host.RunFrame();

        Assert.Equal(["OnConnected", "OnJoinedLobby", "OnCreatedRoom", "OnJoinedRoom", "OnPlayerEnteredRoom"], a.Callbacks.Names);
        Assert.Equal(["OnConnected", "OnJoinedLobby", "OnJoinedRoom"], b.Callbacks.Names);
        Assert.All(a.Callbacks.Events.Concat(b.Callbacks.Events), e =>
        {
            Assert.Equal(main, e.Thread);
            Assert.True(e.InFrame);
        });
        var entered = a.Callbacks.Events[^1];
        Assert.Equal(a.Host.Engine.Time.FrameCount, entered.Frame);
        Assert.Equal(2, entered.PlayerCount);
        Assert.Equal("b", Assert.Single(a.Callbacks.Players).Name);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal("a", Assert.Single(b.Client.PlayerListOthers).Name);
        Assert.Equal("r1", b.Client.CurrentRoom!.Name);
    }

    [Fact]
    public async Task A_call_through_a_view_reaches_the_view_of_the_same_id_on_the_other_device_only()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();
        using var b = new RoomGame(server.Address, "b").InLobby();
        var atA = new List<(int, string?, string?)>();
        var atB = new List<(int, string?, string?)>();
        a.View.RegisterMethod("NextStateRPC", args => atA.Add((args.GetInt32(0), args.GetString(1), args.Sender?.Name)));
        b.View.RegisterMethod("NextStateRPC", args => atB.Add((args.GetInt32(0), args.GetString(1), args.Sender?.Name)));
        var otherView = new SceneObject(b.Host.Engine, "Other").AddComponent<NetworkedView>();
        otherView.ViewId = 2;
        var atOtherView = 0;
        otherView.RegisterMethod("NextStateRPC", _ => atOtherView++);
        Meet(a, b);

        Assert.True(a.View.Call("NextStateRPC", 3, "古池や"));
        b.RunUntil(() => atB.Count == 1, "the call at b");

        Assert.Equal((3, "古池や", "a"), atB[0]);
        Assert.Empty(atA);
        Assert.Equal(0, atOtherView);
    }

    [Fact]
    public async Task A_call_a_device_cannot_read_is_dropped_with_a_warning()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();
        using var b = new RoomGame(server.Address, "b").InLobby();
        var read = new List<int>();
        b.View.RegisterMethod("NextStateRPC", args => read.Add(args.GetInt32(0)));
        Meet(a, b);

        a.View.Call("NextStateRPC", "three", "line");
        a.View.Call("Unknown", 1);
        a.View.Call("NextStateRPC", 4, "line");
        b.RunUntil(() => read.Count == 1, "the readable call");

        Assert.Equal([4], read);
        Assert.True(b.Host.Log.Contains(LogLevel.Warning, "NextStateRPC on view 1 dropped: argument 0 is not a 32-bit integer"));
        Assert.True(b.Host.Log.Contains(LogLevel.Warning, "view 1 has no method Unknown"));
    }

    [Fact]
    public async Task The_partner_becomes_master_when_the_master_goes()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();
        using var b = new RoomGame(server.Address, "b").InLobby();
        Meet(a, b);
        Assert.False(b.Client.IsMasterClient);

        a.Client.Disconnect();
        b.RunUntil(() => b.Callbacks.Names.Contains("OnMasterClientSwitched"), "the hand-over");

        Assert.Equal(["OnPlayerLeftRoom", "OnMasterClientSwitched"], b.Callbacks.Names.TakeLast(2));
        Assert.Equal(["a", "b"], b.Callbacks.Players.Select(p => p.Name));
        Assert.True(b.Client.IsMasterClient);
        Assert.Empty(b.Client.PlayerListOthers);
    }

    [Fact]
    public async Task Clients_of_another_version_never_meet()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-", configure: o => o.Rooms.Versions = "1.0.0,1.0.1");
        using var a = new RoomGame(server.Address, "a", "1.0.0").InLobby();
        using var b = new RoomGame(server.Address, "b", "1.0.1").InLobby();

        a.Client.JoinRandomOrCreateRoom("r", new RoomOptions());
        a.RunUntil(() => a.Client.InRoom, "a's room");
        b.Client.JoinRandomOrCreateRoom("r", new RoomOptions());
        b.RunUntil(() => b.Client.InRoom, "b's room");

        Assert.Contains("OnCreatedRoom", b.Callbacks.Names);
        Assert.Equal(1, b.Client.CurrentRoom!.PlayerCount);
        Assert.True(b.Client.IsMasterClient);
    }

    [Fact]
    public async Task A_refused_request_is_told_to_the_caller_and_changes_nothing()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();

        Assert.True(a.Client.CreateRoom(new string('r', 65), new RoomOptions()));
        a.RunUntil(() => a.Callbacks.Names.Contains("OnOperationRefused"), "the refusal");

        Assert.Contains("room name is longer than 64 characters", a.Callbacks.Failures[0].Message, StringComparison.Ordinal);
        Assert.False(a.Client.InRoom);
        Assert.True(a.Client.IsConnected);
        Assert.False(a.Client.Call(1, "NextStateRPC", 3, "x"));
    }

    [Fact]
    public async Task Disconnecting_is_reported_once_with_the_clients_own_cause()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();
        a.Client.JoinRandomOrCreateRoom("r", new RoomOptions());
        a.RunUntil(() => a.Client.InRoom, "a's room");

        a.Client.Disconnect();
        a.RunUntil(() => !a.Client.IsConnected, "the disconnection");
        a.Host.RunFrames(5);

        Assert.Equal([DisconnectCause.DisconnectByClientLogic], a.Callbacks.Causes);
        Assert.Equal(1, a.Callbacks.Names.Count(n => n == "OnDisconnected"));
        Assert.False(a.Client.InRoom);
        Assert.False(a.Client.InLobby);
        // The client is through with the socket a moment before the server has handled its close.
        a.RunUntil(() => server.Host.Rooms.ListRooms("1.0.0").Count == 0, "the room's removal");
        // And it can connect again.
        Assert.True(a.Client.Connect("1.0.0"));
        a.RunUntil(() => a.Client.InLobby, "the lobby again");
    }

    [Fact]
    public async Task The_server_going_away_is_reported_as_a_lost_connection()
    {
        var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a").InLobby();

        await server.DisposeAsync();
        a.RunUntil(() => !a.Client.IsConnected, "the disconnection");

        var cause = Assert.Single(a.Callbacks.Causes);
        Assert.Contains(cause, new[] { DisconnectCause.ConnectionLost, DisconnectCause.DisconnectByServer });
        Assert.Equal("OnDisconnected", a.Callbacks.Names[^1]);
    }

    [Fact]
    public void No_service_is_a_failed_connection_not_a_disconnection()
    {
        // A port that was free a moment ago: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var a = new RoomGame(new Uri($"http://127.0.0.1:{port}/"), "a");

        Assert.True(a.Client.Connect("1.0.0"));
        a.RunUntil(() => a.Callbacks.Causes.Count > 0, "the failure");

        Assert.Equal(["OnConnectFailed"], a.Callbacks.Names);
        Assert.Equal([DisconnectCause.ExceptionOnConnect], a.Callbacks.Causes);
        Assert.False(a.Client.IsConnected);
    }

    [Fact]
    public async Task A_name_the_lobby_refuses_fails_the_connection()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, new string('名', 33));

        Assert.True(a.Client.Connect("1.0.0"));
        a.RunUntil(() => a.Callbacks.Causes.Count > 0, "the refusal");
        a.Host.RunFrames(5);

        Assert.Equal(["OnConnected", "OnConnectFailed"], a.Callbacks.Names);
        Assert.Equal([DisconnectCause.RefusedByService], a.Callbacks.Causes);
        Assert.False(a.Client.IsConnected);
        Assert.True(a.Host.Log.Contains(LogLevel.Warning, "name is longer than 32 characters"));
    }

    [Fact]
    public async Task Each_game_in_the_process_has_its_own_client()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-rooms-");
        using var a = new RoomGame(server.Address, "a");
        using var b = new RoomGame(server.Address, "b");

        Assert.NotSame(a.Client, b.Client);
        Assert.Same(a.Client, RoomClients.Of(a.Host.Engine));
        Assert.Equal(new Uri(server.Address, "rooms"), a.Client.HubUri);
    }

    private static void Meet(RoomGame a, RoomGame b)
    {
        a.Client.JoinRandomOrCreateRoom("meet", new RoomOptions { MaxPlayers = 2 });
        a.RunUntil(() => a.Client.InRoom, "a's room");
        b.Client.JoinRandomOrCreateRoom("meet-b", new RoomOptions { MaxPlayers = 2 });
        b.RunUntil(() => b.Client.CurrentRoom?.PlayerCount == 2, "b in a's room");
        a.RunUntil(() => a.Client.CurrentRoom?.PlayerCount == 2, "a told of b");
    }
}
