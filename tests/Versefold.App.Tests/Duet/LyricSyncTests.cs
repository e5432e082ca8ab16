/*
 * Exercises LyricSync on real connections to a loopback server: pairing, turn messages, leaving,
 * lost connections and failed ones. SyncDevice supplies each player and records its callbacks in
 * counters and lists, which the tests compare after running frames. Most tests with a match go
 * through Meet, which fixes who is the master by letting that device enter a room first. The
 * server's own room list is read as well, so a test sees what is left there and not just what a
 * device believes.
 */
using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Tests.Compose;
using Versefold.Platform.Core;
using Versefold.Platform.Online.Rooms;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Duet;

public sealed class LyricSyncTests
{
    [Fact]
    public async Task Two_devices_meet_once_the_first_as_master_and_the_room_closes()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        // With null no name is stored, and the partner then sees 名無し, as checked below.
        using var first = new SyncDevice(server.Address, playerName: null);
        using var second = new SyncDevice(server.Address, "芭蕉");

        first.Connect();
        first.RunUntil(() => first.Client.InRoom, "the first device's room");
        // The first device's own join must not count as a match while it is alone, so a few more
        // frames run before the counter is read.
        first.Host.RunFrames(3);
        Assert.Equal(0, first.Matches);
        Assert.Equal(string.Empty, first.Sync.PartnerName);

        second.Connect();
        SyncDevice.RunUntil([first, second], () => first.Matches == 1 && second.Matches == 1, "the match");
        // Awaited apart from the match, because the callbacks may come before the server has
        // handled the closing.
        SyncDevice.RunUntil([first, second], () => !server.Host.Rooms.ListRooms(LyricSync.GameVersion)[0].IsOpen, "the room closing");
        // Extra frames give a second, unwanted match report the chance to arrive.
        first.Host.RunFrames(3);
        second.Host.RunFrames(3);
        Assert.Equal((1, 1), (first.Matches, second.Matches));
        Assert.True(first.Sync.IsMasterClient);
        Assert.False(second.Sync.IsMasterClient);
        Assert.Equal("芭蕉", first.Sync.PartnerName);
        Assert.Equal("名無し", second.Sync.PartnerName);
        var room = Assert.Single(server.Host.Rooms.ListRooms(LyricSync.GameVersion));
        Assert.Equal(2, room.Capacity);
        // The log shows the two paths: the first device finds no open room and creates one, the
        // second joins that room at random without creating. Messages starting with '[' are left
        // out of the comparison.
        Assert.Equal(["Joined Lobby", "OnJoinRandomFailed: no open room", "join room failed,Crate room", $"Joined room: {room.Name}", $"Player Connected:{room.Name},{first.Client.LocalPlayer!.UserId}"],
            first.Host.Log.Messages(LogLevel.Info).Where(m => !m.StartsWith('[')));
        Assert.Equal(["Joined Lobby", $"Joined room: {room.Name}"], second.Host.Log.Messages(LogLevel.Info).Where(m => !m.StartsWith('[')));
        // The last group has five digits with no dash inside; 2026-12-23-16-00-00123 would match.
        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\d{3}$", room.Name);

        // A repeated join event with two players in the room reports nothing more.
        first.Sync.OnJoinedRoom();
        second.Sync.OnPlayerEnteredRoom(new RoomPlayer("x", "x"));
        Assert.Equal((1, 1), (first.Matches, second.Matches));
    }

    [Fact]
    public async Task A_turn_is_applied_on_the_writers_device_before_the_call_returns_and_reaches_the_partner()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        using var master = new SyncDevice(server.Address, "a");
        using var partner = new SyncDevice(server.Address, "b");
        Meet(master, partner);

        master.Sync.CallNextStateRpc(MatchingUIState.InputFirst, "古池や");
        // No frame has run since the call, so the turn was applied synchronously. 3 is the numeric
        // value of InputFirst.
        Assert.Equal([(3, "古池や")], master.Turns);
        SyncDevice.RunUntil([master, partner], () => partner.Turns.Count == 1, "the turn at the partner");
        // The answer is sent only after the first line has arrived, since a turn is accepted only
        // in its order.
        partner.Sync.CallNextStateRpc(MatchingUIState.InputSecond, "蛙飛び込む");
        SyncDevice.RunUntil([master, partner], () => master.Turns.Count == 2, "the answer at the master");

        // Each list holds each turn once, so a writer's own line does not come back to it as a
        // second turn.
        Assert.Equal([(3, "古池や"), (4, "蛙飛び込む")], master.Turns);
        Assert.Equal([(3, "古池や"), (4, "蛙飛び込む")], partner.Turns);
    }

    [Fact]
    public async Task Players_looking_at_the_same_moment_meet_instead_of_waiting_alone()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        var devices = Enumerable.Range(0, 6).Select(i => new SyncDevice(server.Address, "p" + i)).ToArray();
        try
        {
            // Every device starts to connect before any frame runs, so their searches for a room
            // overlap.
            foreach (var device in devices)
            {
                device.Connect();
            }

            SyncDevice.RunUntil(devices, () => devices.All(d => d.Matches == 1), "every device matched");

            // Six players make three pairs with one master each. Together with two players in each
            // listed room, this rules out anyone waiting alone.
            Assert.Equal(3, devices.Count(d => d.Sync.IsMasterClient));
            Assert.All(server.Host.Rooms.ListRooms(LyricSync.GameVersion), room => Assert.Equal(2, room.Players.Count));
        }
        finally
        {
            // The devices are in an array that no using declaration covers, so they are released
            // here even when an assertion fails.
            foreach (var device in devices)
            {
                device.Dispose();
            }
        }
    }

    [Fact]
    public async Task The_partner_leaving_is_told_and_the_match_is_not_reported_again()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        using var master = new SyncDevice(server.Address, "a");
        using var partner = new SyncDevice(server.Address, "b");
        Meet(master, partner);

        // A wanted disconnection: the partner gets the plain callback but no lost cause, and the
        // master is told that the partner left.
        partner.Sync.DisconnectFromService();
        SyncDevice.RunUntil([master, partner], () => master.PartnerLeft == 1 && partner.Disconnections == 1, "the partner gone");

        Assert.Equal(1, master.Matches);
        Assert.False(partner.Sync.IsConnected);
        Assert.True(master.Sync.IsConnected);
        Assert.Empty(partner.LostCauses);
    }

    [Fact]
    public async Task A_connection_lost_after_the_match_is_told_with_its_cause()
    {
        // No await using here, because the test shuts the server down itself to cut both devices
        // off.
        var server = await LoopbackServer.StartAsync("versefold-duet-");
        using var master = new SyncDevice(server.Address, "a");
        using var partner = new SyncDevice(server.Address, "b");
        Meet(master, partner);

        await server.DisposeAsync();
        SyncDevice.RunUntil([master, partner], () => master.Disconnections == 1 && partner.Disconnections == 1, "both devices cut off");

        foreach (var device in new[] { master, partner })
        {
            var cause = Assert.Single(device.LostCauses);
            // The shutdown may be noticed as a dropped connection or as a close by the server, so
            // either cause is accepted.
            Assert.Contains(cause, new[] { DisconnectCause.ConnectionLost, DisconnectCause.DisconnectByServer });
            Assert.False(device.Sync.IsConnected);
        }
    }

    [Fact]
    public async Task Destruction_clears_the_match_callback_keeps_the_others_and_leaves_no_one_waiting()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        using var device = new SyncDevice(server.Address, "a");
        device.Connect();
        device.RunUntil(() => device.Client.InRoom, "the room");

        device.Host.Engine.Destroy(device.Holder);
        device.Host.RunFrame();
        // The room disappears from the server's list only if destroying the object also takes the
        // player out of the room.
        device.RunUntil(() => server.Host.Rooms.ListRooms(LyricSync.GameVersion).Count == 0, "the room emptied");

        // SyncDevice set all four callbacks in its constructor, so a null here can only come from
        // the destruction.
        Assert.Null(device.Sync.OnMemberAllJoinedCalback);
        Assert.NotNull(device.Sync.OnNextStateCalled);
        Assert.NotNull(device.Sync.OnOtherPlayerDisconnected);
        Assert.NotNull(device.Sync.OnFailedConnect);
    }

    [Fact]
    public async Task Leaving_while_still_connecting_leaves_no_one_for_a_stranger_to_meet()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        using var leaver = new SyncDevice(server.Address, "leaver");
        using var stranger = new SyncDevice(server.Address, "stranger");

        leaver.Connect();
        // Destroyed straight after Connect with no frame in between, so the connection is still
        // being made.
        leaver.Host.Engine.Destroy(leaver.Holder);
        leaver.Host.RunFrame();
        var until = DateTime.UtcNow.AddSeconds(1);
        // A second of real time lets a connection that was not given up finish and take a room,
        // which the stranger would then find.
        SyncDevice.RunUntil([leaver], () => DateTime.UtcNow > until, "a second of frames");
        stranger.Connect();
        stranger.RunUntil(() => stranger.Client.InRoom, "the stranger's room");
        stranger.Host.RunFrames(10);

        Assert.Equal(0, stranger.Matches);
        Assert.Equal(1, stranger.Client.CurrentRoom!.PlayerCount);
        // The one connection left is the stranger's, so the leaver has not stayed behind outside a
        // room either.
        Assert.Equal(1, server.Host.Rooms.ConnectionCount);
    }

    [Fact]
    public void No_service_is_a_failed_connection()
    {
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so
        // nothing answers there and the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var device = new SyncDevice(new Uri($"http://127.0.0.1:{port}/"), "a");

        device.Connect();
        device.RunUntil(() => device.FailedCauses.Count > 0, "the failure");

        Assert.Equal([DisconnectCause.ExceptionOnConnect], device.FailedCauses);
        Assert.False(device.Sync.IsConnected);
    }

    [Fact]
    public async Task A_room_that_cannot_be_created_is_tried_again_then_reported_as_a_failed_connection()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-");
        // Clock and Random are static and shared with other tests, so the old ones are kept and
        // put back in the finally block.
        var (clock, random) = (TimeUtil.Clock, TimeUtil.Random);
        TimeUtil.Clock = new FixedClock(new DateTime(2026, 12, 23, 16, 0, 0), TimeSpan.FromHours(9));
        // With the clock and the random number both fixed, GetTimeStamp returns the same name each
        // time, so every attempt to create a room collides.
        TimeUtil.Random = new SameNumber(7);
        await using var squatter = new RoomClient(server.Address);
        try
        {
            // Made after the clock and random are replaced and with LyricSync's own format;
            // otherwise it would not equal the name the device tries.
            var name = TimeUtil.GetTimeStamp(LyricSync.RoomNameFormat, true);
            squatter.NickName = "squatter";
            squatter.Connect(LyricSync.GameVersion);
            // This client has no game whose frames deliver its events, so the condition dispatches
            // them itself on each check.
            await Until(() => { squatter.DispatchEvents(); return squatter.InLobby; });
            // Hidden, so a random join cannot find it, and every name the device tries is taken.
            squatter.CreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
            await Until(() => { squatter.DispatchEvents(); return squatter.InRoom; });
            using var device = new SyncDevice(server.Address, "a");

            device.Connect();
            device.RunUntil(() => device.FailedCauses.Count > 0, "giving up");
            device.RunUntil(() => !device.Client.IsConnected, "the disconnection");

            Assert.Equal([DisconnectCause.RefusedByService], device.FailedCauses);
            // The last failure is reported instead of retried, so there is one warning fewer than
            // attempts: three attempts would log two.
            Assert.Equal(LyricSync.CreateAttempts - 1, device.Host.Log.Messages(LogLevel.Warning).Count(m => m.Contains("trying again", StringComparison.Ordinal)));
            // The squatter's room is the only one, so the failed attempts left none behind.
            Assert.Single(server.Host.Rooms.ListRooms(LyricSync.GameVersion));
        }
        finally
        {
            (TimeUtil.Clock, TimeUtil.Random) = (clock, random);
        }
    }

    /// <summary>
    /// The master must be in its room before the partner connects: the first to enter becomes the
    /// master, and the partner then finds an open room.
    /// </summary>
    private static void Meet(SyncDevice master, SyncDevice partner)
    {
        master.Connect();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.Connect();
        SyncDevice.RunUntil([master, partner], () => master.Matches == 1 && partner.Matches == 1, "the match");
    }

    /// <summary>
    /// Checks up to 1000 times, 10 ms apart, so about ten seconds at least before it fails. The
    /// condition runs once more in the assertion, so it must bear being repeated after it has held.
    /// </summary>
    private static async Task Until(Func<bool> done)
    {
        for (var i = 0; i < 1000 && !done(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(done());
    }

    /// <summary>
    /// Returns the number whatever the bounds are, so the caller's range must include it.
    /// </summary>
    private sealed class SameNumber(int number) : Random
    {
        public override int Next(int minValue, int maxValue) => number;
    }
}
