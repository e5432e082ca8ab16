/*
 * Tests how players find, create and close rooms, including many clients acting at once. Each test
 * starts its own server, drives probes through hub calls, waits for the resulting room events and
 * then compares them with ListRooms, the server's own view. A request that fails for a room reason
 * arrives as an event with a code, not as an exception from the call. The racing tests connect all
 * clients first and hold them at a shared gate, so that only the matching itself is raced.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomMatchTests
{
    /// <summary>
    /// 200 players must end in 100 full rooms; 51 must end in 25 full rooms and one with a single
    /// player.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(51)]
    public async Task Players_looking_at_the_same_moment_all_meet_two_by_two(int players)
    {
        await using var server = await TestServer.StartAsync();
        var probes = await Task.WhenAll(Enumerable.Range(0, players).Select(i => HubProbe.ConnectAsync(server.Host.Address, "p" + i)));
        try
        {
            // With this option SetResult hands the waiting players to the thread pool instead of
            // running them one after another inside the call.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var racing = probes.Select(async (probe, i) =>
            {
                await start.Task;
                await probe.Connection.InvokeAsync("JoinRandomOrCreateRoom", "room-" + i, 2);
            }).ToList();
            // ToList has already started every lambda, and each waits at the gate. Without it the
            // lazy Select would start them only inside WhenAll, after the gate was open.
            start.SetResult();
            await Task.WhenAll(racing);
            foreach (var probe in probes)
            {
                await probe.WaitAsync(RoomEvents.JoinedRoom);
            }

            var rooms = server.Host.Rooms.ListRooms("1.0.0");
            Assert.All(rooms, room => Assert.InRange(room.Players.Count, 1, 2));
            // Nobody is lost and nobody is counted in two rooms.
            Assert.Equal(players, rooms.Sum(room => room.Players.Count));
            // Atomic: a second lone player would have found the first one's room.
            Assert.Equal(players % 2, rooms.Count(room => room.Players.Count == 1));
            Assert.Equal(players, probes.Select(p => p.UserId).Distinct().Count());
        }
        finally
        {
            // The probes live in an array, which await using cannot hold, so they are disposed
            // here even when an assertion fails.
            await Task.WhenAll(probes.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// The creator fills one of two places, so of 30 racers, 15 by name and 15 at random, one gets
    /// in and 29 are refused.
    /// </summary>
    [Fact]
    public async Task Clients_racing_for_the_one_free_place_get_it_once()
    {
        await using var server = await TestServer.StartAsync();
        await using var creator = await HubProbe.ConnectAsync(server.Host.Address, "creator");
        await creator.Connection.InvokeAsync("CreateRoom", "one-place", 2, true);
        await creator.WaitAsync(RoomEvents.JoinedRoom);
        var racers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => HubProbe.ConnectAsync(server.Host.Address, "r" + i)));
        try
        {
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var racing = racers.Select(async (probe, i) =>
            {
                await start.Task;
                // Half by name, half at random: both ways go through the same one-step check.
                if (i % 2 == 0)
                {
                    await probe.Connection.InvokeAsync("JoinRoom", "one-place");
                }
                else
                {
                    await probe.Connection.InvokeAsync("JoinRandomRoom");
                }
            }).ToList();
            start.SetResult();
            await Task.WhenAll(racing);
            // Losing the race does not make the call throw, so the outcome of each racer is read
            // from the event it received.
            var outcomes = await Task.WhenAll(racers.Select(probe =>
                probe.WaitAnyAsync(RoomEvents.JoinedRoom, RoomEvents.JoinRoomFailed, RoomEvents.JoinRandomFailed)));

            Assert.Equal(1, outcomes.Count(name => name == RoomEvents.JoinedRoom));
            var room = Assert.Single(server.Host.Rooms.ListRooms("1.0.0"));
            Assert.Equal(2, room.Players.Count);
            Assert.Equal(1, creator.Count(RoomEvents.PlayerEntered));
            // The winner can come from either half, so the split may be 14 and 15 or 15 and 14;
            // only the sum is fixed.
            var refusedByName = racers.Where((_, i) => i % 2 == 0).Sum(p => p.Count(RoomEvents.JoinRoomFailed));
            var refusedAtRandom = racers.Where((_, i) => i % 2 == 1).Sum(p => p.Count(RoomEvents.JoinRandomFailed));
            Assert.Equal(29, refusedByName + refusedAtRandom);
        }
        finally
        {
            await Task.WhenAll(racers.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task Versions_are_separate_lobbies()
    {
        // The space after the comma is part of the test: both versions must be served for the two
        // connections below.
        await using var server = await TestServer.StartAsync(o => o.Rooms.Versions = "1.0.0, 1.0.1");
        await using var old = await HubProbe.ConnectAsync(server.Host.Address, "old", "1.0.0");
        await using var newer = await HubProbe.ConnectAsync(server.Host.Address, "new", "1.0.1");
        await old.Connection.InvokeAsync("JoinRandomOrCreateRoom", "same-name", 2);
        await old.WaitAsync(RoomEvents.JoinedRoom);

        await newer.Connection.InvokeAsync("JoinRoom", "same-name");
        var failed = await newer.WaitAsync(RoomEvents.JoinRoomFailed);
        Assert.Equal(RoomFailure.NoSuchRoom, failed.GetProperty("code").GetString());

        // The other version's open room is not found at random; the same name is free in this lobby.
        await newer.Connection.InvokeAsync("JoinRandomOrCreateRoom", "same-name", 2);
        var joined = await newer.WaitAsync(RoomEvents.JoinedRoom);
        // Had the search crossed versions, the player would have joined the other room, which has
        // a free place, and "created" would be false.
        Assert.True(joined.GetProperty("created").GetBoolean());
        Assert.Single(server.Host.Rooms.ListRooms("1.0.0")[0].Players);
        Assert.Single(server.Host.Rooms.ListRooms("1.0.1")[0].Players);
        Assert.Equal(0, old.Count(RoomEvents.PlayerEntered));
    }

    [Fact]
    public async Task A_closed_room_is_found_neither_at_random_nor_by_name_and_everyone_in_it_is_told()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await HubProbe.ConnectAsync(server.Host.Address, "a");
        await using var b = await HubProbe.ConnectAsync(server.Host.Address, "b");
        await using var c = await HubProbe.ConnectAsync(server.Host.Address, "c");
        await a.Connection.InvokeAsync("CreateRoom", "trio", 3, true);
        await a.WaitAsync(RoomEvents.JoinedRoom);
        await b.Connection.InvokeAsync("JoinRoom", "trio");
        await b.WaitAsync(RoomEvents.JoinedRoom);

        // The request comes from b, who joined second and is not the room's creator.
        await b.Connection.InvokeAsync("SetRoomOpen", false);
        foreach (var probe in new[] { a, b })
        {
            var updated = await probe.WaitAsync(RoomEvents.RoomUpdated);
            Assert.False(updated.GetProperty("room").GetProperty("isOpen").GetBoolean());
        }

        // Two of three places are taken, so the refusals of c come from the closing and not from a
        // full room.
        await c.Connection.InvokeAsync("JoinRoom", "trio");
        Assert.Equal(RoomFailure.RoomClosed, (await c.WaitAsync(RoomEvents.JoinRoomFailed)).GetProperty("code").GetString());
        await c.Connection.InvokeAsync("JoinRandomRoom");
        Assert.Equal(RoomFailure.NoOpenRoom, (await c.WaitAsync(RoomEvents.JoinRandomFailed)).GetProperty("code").GetString());
        Assert.Equal(2, server.Host.Rooms.ListRooms("1.0.0")[0].Players.Count);
    }

    /// <summary>
    /// The first two cases fail on capacity, below and above the range; the third has a good
    /// capacity and fails on the name alone.
    /// </summary>
    [Theory]
    [InlineData(0, RoomFailure.BadCapacity)]
    [InlineData(17, RoomFailure.BadCapacity)]
    [InlineData(2, RoomFailure.NameTaken)]
    public async Task A_room_that_cannot_be_made_is_told_as_create_failed(int capacity, string code)
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await HubProbe.ConnectAsync(server.Host.Address, "first");
        await using var second = await HubProbe.ConnectAsync(server.Host.Address, "second");
        await first.Connection.InvokeAsync("CreateRoom", "taken", 2, false);
        await first.WaitAsync(RoomEvents.JoinedRoom);

        // A fresh name in the capacity cases keeps the taken name from being the cause of the
        // refusal.
        var name = code == RoomFailure.NameTaken ? "taken" : "fresh";
        await second.Connection.InvokeAsync("CreateRoom", name, capacity, true);
        var failed = await second.WaitAsync(RoomEvents.CreateRoomFailed);

        Assert.Equal(code, failed.GetProperty("code").GetString());
        Assert.Equal(name, failed.GetProperty("roomName").GetString());
        // The one room left is the first player's, so the failed attempt made none.
        Assert.Single(server.Host.Rooms.ListRooms("1.0.0"));
        Assert.Equal(0, second.Count(RoomEvents.JoinedRoom));
        // Still in the lobby: it can try again.
        await second.Connection.InvokeAsync("CreateRoom", "another", 2, true);
        await second.WaitAsync(RoomEvents.JoinedRoom);
    }

    [Fact]
    public async Task Join_random_or_create_under_a_taken_name_fails_as_a_creation_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await HubProbe.ConnectAsync(server.Host.Address, "first");
        await using var second = await HubProbe.ConnectAsync(server.Host.Address, "second");
        await first.Connection.InvokeAsync("CreateRoom", "hidden", 2, false);
        await first.WaitAsync(RoomEvents.JoinedRoom);

        // The room has a free place but was created with false as its last argument, so the random
        // search passes it over. The call then turns to creating a room and meets the taken name.
        await second.Connection.InvokeAsync("JoinRandomOrCreateRoom", "hidden", 2);

        Assert.Equal(RoomFailure.NameTaken, (await second.WaitAsync(RoomEvents.CreateRoomFailed)).GetProperty("code").GetString());
        Assert.Single(Assert.Single(server.Host.Rooms.ListRooms("1.0.0")).Players);
        // Leaving throws because the player is in no room: the failed creation did not put it in
        // one.
        await Assert.ThrowsAsync<HubException>(() => second.Connection.InvokeAsync("LeaveRoom"));
    }
}
