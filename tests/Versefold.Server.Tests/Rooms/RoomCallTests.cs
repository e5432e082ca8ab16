/*
 * Checks who receives a Call, which input the hub refuses and how the rate limit behaves, with
 * real SignalR clients against a fresh server per test. To prove that something did not arrive,
 * the tests send a later "mark" call, or use HubProbe.MarkAsync outside rooms: events arrive in
 * the order posted, so once the marker is in, anything earlier would be too. Players from
 * RoomFixture.FillAsync come as a list, so each test that uses them disposes them in a finally
 * block.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomCallTests
{
    /// <summary>
    /// Call accepts only a JSON array as its arguments, so a call without any still has to pass an
    /// empty one.
    /// </summary>
    private static readonly JsonElement NoArguments = JsonSerializer.SerializeToElement(Array.Empty<object>());

    /// <summary>
    /// Places a listener everywhere the call must not go: another room, the lobby without a room,
    /// and a lobby of another version, which is why the server is started with two versions.
    /// </summary>
    [Fact]
    public async Task A_call_reaches_the_other_players_of_the_senders_room_only()
    {
        await using var server = await TestServer.StartAsync(o => o.Rooms.Versions = "1.0.0,2.0.0");
        var duet = await RoomFixture.FillAsync(server.Host.Address, "duet", 2, "a", "b");
        var other = await RoomFixture.FillAsync(server.Host.Address, "other", 2, "c", "d");
        await using var lobbyOnly = await HubProbe.ConnectAsync(server.Host.Address, "e");
        await using var otherVersion = await HubProbe.ConnectAsync(server.Host.Address, "f", "2.0.0");
        try
        {
            var (a, b, c, d) = (duet[0], duet[1], other[0], other[1]);
            await a.Connection.InvokeAsync("Call", 7, "NextStateRPC", JsonSerializer.SerializeToElement(new object[] { 3, "古池や" }));

            var called = await b.WaitAsync(RoomEvents.Called);
            Assert.Equal(7, called.GetProperty("viewId").GetInt32());
            Assert.Equal("NextStateRPC", called.GetProperty("method").GetString());
            Assert.Equal("""[3,"古池や"]""", called.GetProperty("arguments").GetRawText());
            Assert.Equal(a.UserId, called.GetProperty("senderUserId").GetString());

            // Markers travel behind the call in each outbox: once they are in, nothing else can come.
            await b.Connection.InvokeAsync("Call", 1, "mark", NoArguments);
            // A call goes to the others in the room, so b's mark lands at a, and d's at c. If a
            // had been sent its own call, or c one from the other room, that would be its first
            // Called event instead of the mark.
            await d.Connection.InvokeAsync("Call", 1, "mark", NoArguments);
            await lobbyOnly.MarkAsync();
            await otherVersion.MarkAsync();

            Assert.Equal("mark", (await a.WaitAsync(RoomEvents.Called)).GetProperty("method").GetString());
            Assert.Equal("mark", (await c.WaitAsync(RoomEvents.Called)).GetProperty("method").GetString());
            Assert.Equal(1, a.Count(RoomEvents.Called));
            Assert.Equal(1, c.Count(RoomEvents.Called));
            // The mark d sent went to c only, so d's count stays at zero.
            Assert.Equal(0, d.Count(RoomEvents.Called));
            Assert.Equal(0, lobbyOnly.Count(RoomEvents.Called));
            Assert.Equal(0, otherVersion.Count(RoomEvents.Called));
        }
        finally
        {
            await Task.WhenAll(duet.Concat(other).Select(p => p.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task A_call_is_not_kept_for_a_player_who_joins_later()
    {
        await using var server = await TestServer.StartAsync();
        // Two players in a room for three leave a seat for the late one.
        var pair = await RoomFixture.FillAsync(server.Host.Address, "trio", 3, "a", "b");
        await using var late = await HubProbe.ConnectAsync(server.Host.Address, "late");
        try
        {
            await pair[0].Connection.InvokeAsync("Call", 1, "before", NoArguments);
            // Makes sure the first call has been delivered before the late player joins; otherwise
            // the two could overlap and the test would prove nothing.
            await pair[1].WaitAsync(RoomEvents.Called);
            await late.Connection.InvokeAsync("JoinRoom", "trio");
            await late.WaitAsync(RoomEvents.JoinedRoom);
            await pair[0].Connection.InvokeAsync("Call", 1, "after", NoArguments);

            // A stored call would have been replayed ahead of this one, so the first event being
            // "after" shows that none was kept.
            Assert.Equal("after", (await late.WaitAsync(RoomEvents.Called)).GetProperty("method").GetString());
            Assert.Equal("after", (await pair[1].WaitAsync(RoomEvents.Called, 2)).GetProperty("method").GetString());
        }
        finally
        {
            await Task.WhenAll(pair.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// Each row is a fragment of the expected error, the method and its arguments. Lengths go one
    /// past the limit, 33 for 32 and 65 for 64, and 1,400 kana of three UTF-8 bytes are at least
    /// 4,200 bytes against 4,096. The caller already sits in a room, so the rows with bad names
    /// also expect the argument to be checked before that. The last three are turned down by
    /// SignalR before a hub method runs.
    /// </summary>
    public static TheoryData<string, string, object?[]> Refusals => new()
    {
        { "name is longer than 32 characters", "JoinLobby", [new string('名', 33), "1.0.0"] },
        { "name is required", "JoinLobby", [null, "1.0.0"] },
        { "version is empty", "JoinLobby", ["a", ""] },
        { "version is longer than 32 characters", "JoinLobby", ["a", new string('9', 33)] },
        { "room name is longer than 64 characters", "CreateRoom", [new string('r', 65), 2, true] },
        { "room name is empty", "JoinRoom", [""] },
        { "already in a room", "JoinRandomRoom", [] },
        { "already in a room", "JoinRandomOrCreateRoom", ["x", 2] },
        { "method is longer than 64 characters", "Call", [1, new string('m', 65), JsonSerializer.SerializeToElement(Array.Empty<object>())] },
        { "method is empty", "Call", [1, "", JsonSerializer.SerializeToElement(Array.Empty<object>())] },
        { "arguments are larger than 4096 bytes", "Call", [1, "NextStateRPC", JsonSerializer.SerializeToElement(new object[] { 3, new string('あ', 1400) })] },
        { "arguments must be a JSON array", "Call", [1, "NextStateRPC", JsonSerializer.SerializeToElement(new { state = 3 })] },
        { "arguments must be a JSON array", "Call", [1, "NextStateRPC", null] },
        { "Error binding arguments", "Call", ["seven", "NextStateRPC", JsonSerializer.SerializeToElement(Array.Empty<object>())] },
        { "Invocation provides 2 argument(s) but target expects 3", "CreateRoom", ["x", 2] },
        { "Method does not exist", "Teleport", [] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_input_is_refused_to_the_caller_with_a_clear_error_and_changes_nothing(string words, string method, object?[] arguments)
    {
        await using var server = await TestServer.StartAsync();
        var pair = await RoomFixture.FillAsync(server.Host.Address, "pair", 2, "a", "b");
        try
        {
            var (a, b) = (pair[0], pair[1]);
            // Taken as text, so that the comparison after the refusal is by value.
            var before = Describe(server.Host.Rooms.ListRooms("1.0.0"));

            // InvokeCoreAsync takes the array as the argument list itself; InvokeAsync would send
            // it as one single argument.
            var refused = await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeCoreAsync(method, arguments));

            Assert.Contains(words, refused.Message, StringComparison.Ordinal);
            Assert.Equal(before, Describe(server.Host.Rooms.ListRooms("1.0.0")));
            // The mark shows that the refused caller can still call, and that b received nothing
            // before it: its first and only Called event is this one.
            await a.Connection.InvokeAsync("Call", 1, "mark", NoArguments);
            Assert.Equal("mark", (await b.WaitAsync(RoomEvents.Called)).GetProperty("method").GetString());
            Assert.Equal(1, b.Count(RoomEvents.Called));
            // Counts cannot be negative, so a sum of zero means that neither event came.
            Assert.Equal(0, b.Count(RoomEvents.PlayerLeft) + b.Count(RoomEvents.RoomUpdated));
        }
        finally
        {
            await Task.WhenAll(pair.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// With a null version the probe connects but skips JoinLobby. The arguments fit each method,
    /// so that the missing lobby is the only ground for refusal and not a binding error.
    /// </summary>
    [Theory]
    [InlineData("JoinRandomRoom")]
    [InlineData("LeaveRoom")]
    [InlineData("SetRoomOpen")]
    [InlineData("Call")]
    public async Task Room_requests_before_the_lobby_are_refused(string method)
    {
        await using var server = await TestServer.StartAsync();
        await using var probe = await HubProbe.ConnectAsync(server.Host.Address, version: null);
        object?[] arguments = method switch
        {
            "SetRoomOpen" => [false],
            "Call" => [1, "NextStateRPC", NoArguments],
            _ => [],
        };

        var refused = await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeCoreAsync(method, arguments));

        Assert.Contains("join a lobby first", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Names_count_characters_as_players_see_them()
    {
        await using var server = await TestServer.StartAsync();
        // 32 letters outside the BMP are 64 UTF-16 units and still a name of 32 characters.
        var name = string.Concat(Enumerable.Repeat("𠮷", 32));
        // ConnectAsync already invokes JoinLobby, so a refused name would throw here. The
        // assertion below adds that the name comes back whole, neither cut nor altered.
        await using var probe = await HubProbe.ConnectAsync(server.Host.Address, name);

        Assert.Equal(name, (await probe.WaitAsync(RoomEvents.JoinedLobby)).GetProperty("name").GetString());
    }

    /// <summary>
    /// Thirty calls in a row against a burst of 10 and 5 a second must give both outcomes, and the
    /// refused ones must not reach the other player.
    /// </summary>
    [Fact]
    public async Task Calls_past_the_rate_limit_are_refused_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync(options =>
        {
            options.Rooms.CallsPerSecond = 5;
            options.Rooms.CallBurst = 10;
        });
        var pair = await RoomFixture.FillAsync(server.Host.Address, "pair", 2, "a", "b");
        try
        {
            var (a, b) = (pair[0], pair[1]);
            var outcomes = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                try
                {
                    await a.Connection.InvokeAsync("Call", 1, "burst", NoArguments);
                    outcomes.Add("sent");
                }
                catch (HubException e)
                {
                    // Any other hub error fails the test here instead of being counted as a
                    // refusal.
                    Assert.Contains("too many calls: at most 5 a second", e.Message, StringComparison.Ordinal);
                    outcomes.Add("refused");
                }
            }

            // The range starts at 10 - 2 = 8. Its top of 20 allows 12 more calls, which is 2.4
            // seconds of refill at 5 a second, for a slow run.
            var sent = outcomes.Count(o => o == "sent");
            // The burst, less the two invocations that made the room, and what trickled in meanwhile.
            Assert.InRange(sent, 8, 20);
            Assert.Contains("refused", outcomes);
            // At 5 a second, 1.1 seconds restore about five calls, enough for the mark to be
            // accepted.
            await Task.Delay(1100);
            await a.Connection.InvokeAsync("Call", 1, "mark", NoArguments);
            // The mark is expected directly after the accepted calls: with 9 sent it is b's tenth.
            // A refused call that was delivered all the same would shift that position or raise
            // the count below.
            Assert.Equal("mark", (await b.WaitAsync(RoomEvents.Called, sent + 1)).GetProperty("method").GetString());
            Assert.Equal(sent + 1, b.Count(RoomEvents.Called));
        }
        finally
        {
            await Task.WhenAll(pair.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// Flattens the rooms, their settings, master and players into one string in list order, so a
    /// change in any of these, or in the order, shows as a difference.
    /// </summary>
    private static string Describe(IReadOnlyList<RoomSnapshot> rooms) =>
        string.Join(";", rooms.Select(r => $"{r.Name}:{r.Capacity}:{r.IsOpen}:{r.IsVisible}:{r.MasterUserId}:{string.Join(",", r.Players.Select(p => p.UserId + "=" + p.Name))}"));
}
