using System.Text.Json;

namespace Versefold.Server.Rooms;

// The bodies of the events the hub sends; their JSON field names are the protocol (camelCase).

/// <summary>"JoinedLobby": the connection's identity in its version's lobby.</summary>
internal sealed record LobbyJoinedPayload(string UserId, string Name, string Version, string Lobby);

/// <summary>"JoinedRoom": the room now joined, and whether this call created it.</summary>
internal sealed record RoomJoinedPayload(RoomSnapshot Room, bool Created);

/// <summary>"JoinRandomFailed", "CreateRoomFailed", "JoinRoomFailed".</summary>
internal sealed record RoomFailedPayload(string Code, string Message, string? RoomName);

/// <summary>"PlayerEntered", "PlayerLeft", "MasterChanged": the player concerned and the room after the change.</summary>
internal sealed record PlayerChangedPayload(PlayerInfo Player, RoomSnapshot Room);

/// <summary>"RoomUpdated": the room after a change of its flags.</summary>
internal sealed record RoomUpdatedPayload(RoomSnapshot Room);

/// <summary>"LeftRoom": the room this connection has left.</summary>
internal sealed record RoomLeftPayload(string RoomName);

/// <summary>
/// "TurnClock": a duet's turn has started (or is asked for): its number (3 to 5), its writer, the time of a turn and
/// what is left of this one, in milliseconds.
/// </summary>
internal sealed record TurnClockPayload(int Turn, string WriterUserId, long TurnMilliseconds, long RemainingMilliseconds);

/// <summary>"TurnExpired": the turn's time is over; its writer may still send the typed line within the grace.</summary>
internal sealed record TurnExpiredPayload(int Turn, string WriterUserId, long GraceMilliseconds);

/// <summary>"WaitingCount": how many other players of the lobby wait alone in a room open to random joins.</summary>
internal sealed record WaitingCountPayload(int Players);

/// <summary>"Called": a remote call of another player of the room.</summary>
internal sealed record CalledPayload(int ViewId, string Method, JsonElement Arguments, string SenderUserId);
