namespace Versefold.Server.Rooms;

/// <summary>A room as its players see it at one moment: players in the order they entered, the first the oldest.</summary>
public sealed record RoomSnapshot(string Name, int Capacity, bool IsOpen, bool IsVisible, IReadOnlyList<PlayerInfo> Players, string MasterUserId);
