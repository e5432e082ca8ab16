namespace Versefold.Server.Rooms;

/// <summary>The codes of the "...Failed" events.</summary>
public static class RoomFailure
{
    /// <summary>No open, visible room with a free place in the lobby.</summary>
    public const string NoOpenRoom = "NoOpenRoom";

    /// <summary>A room of that name exists in the lobby.</summary>
    public const string NameTaken = "NameTaken";

    /// <summary>The capacity is not between 1 and <see cref="RoomLimits.MaxCapacity"/>.</summary>
    public const string BadCapacity = "BadCapacity";

    /// <summary>No room of that name in the lobby.</summary>
    public const string NoSuchRoom = "NoSuchRoom";

    /// <summary>The room holds as many players as its capacity.</summary>
    public const string RoomFull = "RoomFull";

    /// <summary>The room's open flag is off.</summary>
    public const string RoomClosed = "RoomClosed";
}
