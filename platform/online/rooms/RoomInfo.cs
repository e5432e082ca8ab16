namespace Versefold.Platform.Online.Rooms;

/// <summary>A room as the service last told it: players in the order they entered.</summary>
public sealed record RoomInfo(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyList<RoomPlayer> Players, string MasterUserId)
{
    /// <summary>Players in the room now.</summary>
    public int PlayerCount => Players.Count;

    /// <summary>The master client's player; null only in a room the service described wrongly.</summary>
    public RoomPlayer? Master => Players.FirstOrDefault(player => player.UserId == MasterUserId);
}
