using System.Text.Json;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>
/// The duet rooms at <c>/rooms</c>: a lobby per game version, rooms with a capacity and a master, and remote calls
/// to the other players of the caller's room. Bad input is refused with a <see cref="HubException"/> that changes
/// nothing; what happens in rooms comes back as events (see server/README.md).
/// </summary>
public sealed class RoomHub : Hub
{
    private readonly RoomRegistry _registry;
    private readonly RoomServiceOptions _options;

    public RoomHub(RoomRegistry registry, RoomServiceOptions options)
    {
        _registry = registry;
        _options = options;
    }

    /// <summary>Sets the player's name and enters the lobby of <paramref name="version"/>; only equal versions meet.</summary>
    public Task JoinLobby(string name, string version)
    {
        CheckText(name, "name", RoomLimits.MaxNameLength, allowEmpty: true);
        CheckText(version, "version", RoomLimits.MaxVersionLength, allowEmpty: false);
        var member = Member();
        if (member.Room is not null)
        {
            throw Refuse("leave the room before joining a lobby");
        }

        if (!_registry.EnterLobby(member, version, name))
        {
            throw Refuse("version is not served by this server");
        }

        member.Outbox.Post(RoomEvents.JoinedLobby, new LobbyJoinedPayload(member.UserId, name, version, Lobby.DefaultName));
        return Task.CompletedTask;
    }

    /// <summary>Joins a random open, visible room with a free place; "JoinRandomFailed" when there is none.</summary>
    public Task JoinRandomRoom()
    {
        OutOfRoom().Lobby!.JoinRandom(Member());
        return Task.CompletedTask;
    }

    /// <summary>Joins a random open room, else creates <paramref name="roomName"/> for <paramref name="capacity"/> players, in one step.</summary>
    public Task JoinRandomOrCreateRoom(string roomName, int capacity)
    {
        CheckText(roomName, "room name", RoomLimits.MaxRoomNameLength, allowEmpty: false);
        var member = OutOfRoom();
        member.Lobby!.JoinRandomOrCreate(member, roomName, capacity);
        return Task.CompletedTask;
    }

    /// <summary>Creates <paramref name="roomName"/> and enters it as its master; "CreateRoomFailed" when the name is taken or the capacity bad.</summary>
    public Task CreateRoom(string roomName, int capacity, bool isVisible)
    {
        CheckText(roomName, "room name", RoomLimits.MaxRoomNameLength, allowEmpty: false);
        var member = OutOfRoom();
        member.Lobby!.Create(member, roomName, capacity, isVisible);
        return Task.CompletedTask;
    }

    /// <summary>Joins <paramref name="roomName"/>; "JoinRoomFailed" when it does not exist, is closed or full.</summary>
    public Task JoinRoom(string roomName)
    {
        CheckText(roomName, "room name", RoomLimits.MaxRoomNameLength, allowEmpty: false);
        var member = OutOfRoom();
        member.Lobby!.Join(member, roomName);
        return Task.CompletedTask;
    }

    /// <summary>Leaves the room, back to the lobby; "LeftRoom" to the caller, "PlayerLeft" to the others.</summary>
    public Task LeaveRoom()
    {
        var member = InLobby();
        if (!member.Lobby!.Leave(member, tellMember: true))
        {
            throw Refuse("not in a room");
        }

        return Task.CompletedTask;
    }

    /// <summary>Opens or closes the room to joins; "RoomUpdated" to every player when it changes.</summary>
    public Task SetRoomOpen(bool isOpen)
    {
        var member = InLobby();
        member.Lobby!.SetFlags(member, isOpen, null);
        return Task.CompletedTask;
    }

    /// <summary>Shows or hides the room from random joins; "RoomUpdated" to every player when it changes.</summary>
    public Task SetRoomVisible(bool isVisible)
    {
        var member = InLobby();
        member.Lobby!.SetFlags(member, null, isVisible);
        return Task.CompletedTask;
    }

    /// <summary>How many other players of the caller's lobby wait for a partner in a room open to random joins ("WaitingCount").</summary>
    public Task CountWaiting()
    {
        var member = InLobby();
        member.Lobby!.CountWaiting(member);
        return Task.CompletedTask;
    }

    /// <summary>Starts the duet's turn clock in the caller's room of two, or tells the caller where it stands ("TurnClock").</summary>
    public Task StartTurns()
    {
        var member = InLobby();
        member.Lobby!.StartTurns(member, _options);
        return Task.CompletedTask;
    }

    /// <summary>Sends a call of <paramref name="method"/> on view <paramref name="viewId"/> to the other players of the caller's room.</summary>
    public Task Call(int viewId, string method, JsonElement arguments)
    {
        CheckText(method, "method", RoomLimits.MaxMethodLength, allowEmpty: false);
        if (arguments.ValueKind != JsonValueKind.Array)
        {
            throw Refuse("arguments must be a JSON array");
        }

        var text = arguments.GetRawText();
        if (text.Length > RoomLimits.MaxArgumentBytes / 3 && System.Text.Encoding.UTF8.GetByteCount(text) > RoomLimits.MaxArgumentBytes)
        {
            throw Refuse($"arguments are larger than {RoomLimits.MaxArgumentBytes} bytes");
        }

        var member = InLobby();
        member.Lobby!.Relay(member, viewId, method, arguments.Clone());
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public override Task OnConnectedAsync()
    {
        _registry.Connect(Context);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public override Task OnDisconnectedAsync(Exception? exception)
    {
        _registry.Disconnect(Context.ConnectionId);
        return Task.CompletedTask;
    }

    internal static HubException Refuse(string message) => new(message);

    private RoomMember Member() => _registry.Find(Context.ConnectionId) ?? throw Refuse("not connected");

    private RoomMember InLobby()
    {
        var member = Member();
        if (member.Lobby is null)
        {
            throw Refuse("join a lobby first");
        }

        return member;
    }

    private RoomMember OutOfRoom()
    {
        var member = InLobby();
        if (member.Room is not null)
        {
            throw Refuse("already in a room; leave it first");
        }

        return member;
    }

    private static void CheckText(string? text, string what, int maxLength, bool allowEmpty)
    {
        if (text is null)
        {
            throw Refuse($"{what} is required");
        }

        if (!allowEmpty && text.Length == 0)
        {
            throw Refuse($"{what} is empty");
        }

        if (text.Length > maxLength && RoomLimits.CountCharacters(text) > maxLength)
        {
            throw Refuse($"{what} is longer than {maxLength} characters");
        }
    }
}
