namespace Versefold.Platform.Online.Rooms;

/// <summary>How a room is created. A new room is always open.</summary>
public sealed class RoomOptions
{
    /// <summary>Players the room holds, 1 to 16.</summary>
    public int MaxPlayers { get; set; } = 2;

    /// <summary>Whether random joins may find the room.</summary>
    public bool IsVisible { get; set; } = true;
}
