/*
 * Drives the turn clock and the waiting count over real hub connections to a server started for
 * each test. Most tests use HubProbe clients, which record events so that the nth one of a kind
 * can be awaited; two use a raw client that knows just the protocol. A game's turns are numbered
 * from 3 to 5, written by master, other and master. Counting events is part of the checks: a
 * refused turn that was relayed anyway would shift the later ones.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>The duet's turns on the hub: a clock both players hear, and turn messages taken only in order from their writer.</summary>
public sealed class DuetTurnTests
{
    /// <summary>
    /// The arguments of a turn call as a JSON array, number first and line second, such as
    /// [3,"古池や"].
    /// </summary>
    private static JsonElement Turn(int state, string? line) => JsonSerializer.SerializeToElement(new object?[] { state, line });

    [Fact]
    public async Task Both_hear_the_clock_and_only_the_writer_of_the_next_turn_is_relayed()
    {
        await using var server = await TestServer.StartAsync(o => o.Rooms.TurnSeconds = 90);
        var duet = await RoomFixture.FillAsync(server.Host.Address, "turns", 2, "master", "other");
        try
        {
            var (master, other) = (duet[0], duet[1]);
            // The other player starts, yet the master is the first writer: who writes does not
            // depend on who asked.
            await other.Connection.InvokeAsync("StartTurns");
            foreach (var player in duet)
            {
                var clock = await player.WaitAsync(RoomEvents.TurnClock);
                Assert.Equal(3, clock.GetProperty("turn").GetInt32());
                Assert.Equal(master.UserId, clock.GetProperty("writerUserId").GetString());
                Assert.Equal(90_000, clock.GetProperty("turnMilliseconds").GetInt64());
                // The first turn may show more than its 90 seconds because a lead-in is added,
                // here allowed up to 6 seconds.
                Assert.InRange(clock.GetProperty("remainingMilliseconds").GetInt64(), 90_000, 96_000);
            }

            // A second start only tells the caller.
            await master.Connection.InvokeAsync("StartTurns");
            // Its second clock for the master, which is why the clock of turn 4 is awaited as its
            // third further down.
            await master.WaitAsync(RoomEvents.TurnClock, nth: 2);

            // Each refusal must leave turn 3 open, or the valid line afterwards would fail. Turn 5
            // is the master's too but comes too early, and the long line has 13 characters against
            // a limit of 12.
            foreach (var (sender, state, line, refusal) in new[]
            {
                (other, 3, "古池や", "not your turn"),
                (master, 5, "水の音", "out of order"),
                (master, 3, "あいうえおかきくけこさしす", "longer than 12"),
                (master, 3, "古池\nや", "control characters"),
                (master, 3, " ", "empty"),
            })
            {
                var e = await Assert.ThrowsAsync<HubException>(() => sender.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(state, line)));
                Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            }

            await master.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(3, "古池や"));
            // Compared as raw text, so the arguments must arrive just as they were sent.
            Assert.Equal("""[3,"古池や"]""", (await other.WaitAsync(RoomEvents.Called)).GetProperty("arguments").GetRawText());
            var second = await master.WaitAsync(RoomEvents.TurnClock, nth: 3);
            Assert.Equal((4, other.UserId), (second.GetProperty("turn").GetInt32(), second.GetProperty("writerUserId").GetString()));
            // The clock restarts for turn 4 at no more than the full 90 seconds: the lead-in
            // belongs to the first turn only.
            Assert.InRange(second.GetProperty("remainingMilliseconds").GetInt64(), 85_000, 90_000);

            await other.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(4, "蛙飛び込む"));
            await master.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(5, "水の音"));
            Assert.Equal("""[5,"水の音"]""", (await other.WaitAsync(RoomEvents.Called, nth: 2)).GetProperty("arguments").GetRawText());
            await Assert.ThrowsAsync<HubException>(() => master.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(6, "x")));

            // Other calls of the room are not turns.
            await other.Connection.InvokeAsync("Call", 1, "Typing", JsonSerializer.SerializeToElement(Array.Empty<object>()));
            // The second call the master hears, after turn 4: its own turns are not sent back to
            // it.
            Assert.Equal("Typing", (await master.WaitAsync(RoomEvents.Called, nth: 2)).GetProperty("method").GetString());
        }
        finally
        {
            // In a finally block, so the connections close even after a failed check, and before
            // the server, which is disposed at the end of the method.
            await Task.WhenAll(duet.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task A_turn_whose_time_is_over_is_told_to_both_its_line_taken_within_the_grace_only()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // One second each for the turn and the grace, with no lead-in, lets two turns run out
            // within a few seconds.
            o.Rooms.TurnSeconds = 1;
            o.Rooms.TurnLeadInSeconds = 0;
            o.Rooms.TurnGraceSeconds = 1;
        });
        var duet = await RoomFixture.FillAsync(server.Host.Address, "short", 2, "master", "other");
        try
        {
            var (master, other) = (duet[0], duet[1]);
            await master.Connection.InvokeAsync("StartTurns");
            foreach (var player in duet)
            {
                var expired = await player.WaitAsync(RoomEvents.TurnExpired);
                // The grace in the event is the configured second in milliseconds. The line for
                // turn 3 is sent right after this, while that second is still running.
                Assert.Equal((3, master.UserId, 1000L), (expired.GetProperty("turn").GetInt32(), expired.GetProperty("writerUserId").GetString(), expired.GetProperty("graceMilliseconds").GetInt64()));
            }

            // Within the grace the typed line goes; the next turn has its full time, and runs out in its turn.
            await master.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(3, "古池や"));
            await other.WaitAsync(RoomEvents.Called);
            // Nobody writes turn 4, so its own clock runs out and the expiry names the other
            // player.
            var expiredAgain = await master.WaitAsync(RoomEvents.TurnExpired, nth: 2);
            Assert.Equal((4, other.UserId), (expiredAgain.GetProperty("turn").GetInt32(), expiredAgain.GetProperty("writerUserId").GetString()));
            // 1300 ms outlasts the grace of 1000 ms, with 300 ms to spare for timing.
            await Task.Delay(1300);
            var late = await Assert.ThrowsAsync<HubException>(() => other.Connection.InvokeAsync("Call", 1, DuetTurns.TurnMethod, Turn(4, "蛙飛び込む")));
            Assert.Contains("time is over", late.Message, StringComparison.Ordinal);
        }
        finally
        {
            await Task.WhenAll(duet.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task Players_waiting_alone_in_open_rooms_of_the_same_version_are_counted_for_who_asks()
    {
        await using var server = await TestServer.StartAsync(o => o.Rooms.Versions = "1.0.0,2.0.0");
        await using var a = await HubProbe.ConnectAsync(server.Host.Address, "a");
        await using var b = await HubProbe.ConnectAsync(server.Host.Address, "b");
        await using var hidden = await HubProbe.ConnectAsync(server.Host.Address, "hidden");
        await using var elsewhere = await HubProbe.ConnectAsync(server.Host.Address, "elsewhere", "2.0.0");
        await using var asking = await HubProbe.ConnectAsync(server.Host.Address, "asking");
        // Only a and b should count: the third room is not visible and the fourth belongs to
        // version 2.0.0.
        foreach (var (probe, room, visible) in new[] { (a, "wa", true), (b, "wb", true), (hidden, "wh", false), (elsewhere, "we", true) })
        {
            await probe.Connection.InvokeAsync("CreateRoom", room, 2, visible);
            // Waiting for the join makes sure that the room exists before anyone counts.
            await probe.WaitAsync(RoomEvents.JoinedRoom);
        }

        await asking.Connection.InvokeAsync("CountWaiting");
        Assert.Equal(2, (await asking.WaitAsync(RoomEvents.WaitingCount)).GetProperty("players").GetInt32());
        await a.Connection.InvokeAsync("CountWaiting");
        // The asker is left out of its own count, so a sees only b.
        Assert.Equal(1, (await a.WaitAsync(RoomEvents.WaitingCount)).GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task A_client_written_from_the_protocol_alone_asks_who_is_waiting()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await RawHubClient.ConnectAsync(server.Host.Address);
        await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
        await a.NextEventAsync("JoinedLobby");
        await a.InvokeAsync("2", "CountWaiting");
        // The client is in the lobby but not in a room, so it does not count as waiting.
        Assert.Equal(0, (await a.NextEventAsync("WaitingCount")).GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task Turns_are_only_for_a_room_of_two()
    {
        await using var server = await TestServer.StartAsync();
        await using var alone = await HubProbe.ConnectAsync(server.Host.Address, "alone");
        await alone.Connection.InvokeAsync("JoinRandomOrCreateRoom", "alone", 2);
        await alone.WaitAsync(RoomEvents.JoinedRoom);

        // The room has space for two but holds one player, and it is the players present that
        // matter.
        var e = await Assert.ThrowsAsync<HubException>(() => alone.Connection.InvokeAsync("StartTurns"));
        Assert.Contains("room of two", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_client_written_from_the_protocol_alone_starts_the_turns_and_hears_their_clock()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // A short turn without lead-in, so the expiry arrives after about a second.
            o.Rooms.TurnSeconds = 1;
            o.Rooms.TurnLeadInSeconds = 0;
        });
        using var a = await RawHubClient.ConnectAsync(server.Host.Address);
        using var b = await RawHubClient.ConnectAsync(server.Host.Address);
        // Client a goes first and waits for each answer, so that its room is there for b to find
        // and it is the one to write turn 3.
        await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
        await a.NextEventAsync("JoinedLobby");
        await a.InvokeAsync("2", "JoinRandomOrCreateRoom", "raw-turns", 2);
        await a.NextEventAsync("JoinedRoom");
        await b.InvokeAsync("1", "JoinLobby", "b", "1.0.0");
        await b.NextEventAsync("JoinedLobby");
        // The name "x" is not used when an open room exists: b lands in the room of a, as the
        // clock that a hears later shows.
        await b.InvokeAsync("2", "JoinRandomOrCreateRoom", "x", 2);
        await b.NextEventAsync("JoinedRoom");

        await b.InvokeAsync("3", "StartTurns");
        var clock = await a.NextEventAsync("TurnClock");
        Assert.Equal(3, clock.GetProperty("turn").GetInt32());
        var expired = await b.NextEventAsync("TurnExpired");
        Assert.Equal(3, expired.GetProperty("turn").GetInt32());

        // The method name is written out instead of taken from DuetTurns.TurnMethod, as a client
        // without the server's code would have to do.
        await b.InvokeAsync("4", "Call", 1, "NextStateRPC", new object[] { 3, "古池や" });
        // In the SignalR protocol type 3 is a completion, matched to the call by its id "4"; a
        // refusal is carried in its error field.
        var refused = await b.NextOfTypeAsync(3, "4");
        Assert.Contains("not your turn", refused.GetProperty("error").GetString(), StringComparison.Ordinal);
    }
}
