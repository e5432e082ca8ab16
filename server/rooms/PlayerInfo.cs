namespace Versefold.Server.Rooms;

/// <summary>A player as the others see it: an id the service gives each connection, and the player's name.</summary>
public sealed record PlayerInfo(string UserId, string Name);
