namespace Versefold.Platform.Online.Rooms;

/// <summary>A player of the service: the id it gave this player's connection, and the name other players see.</summary>
public sealed record RoomPlayer(string UserId, string Name);
