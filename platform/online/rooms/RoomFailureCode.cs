namespace Versefold.Platform.Online.Rooms;

/// <summary>Why a join or a creation of a room failed; the names are the service's codes.</summary>
public enum RoomFailureCode
{
    /// <summary>A code this client does not know.</summary>
    Unknown = 0,

    /// <summary>No open, visible room with a free place.</summary>
    NoOpenRoom = 1,

    /// <summary>A room of that name exists.</summary>
    NameTaken = 2,

    /// <summary>The capacity is outside 1 to 16.</summary>
    BadCapacity = 3,

    /// <summary>No room of that name.</summary>
    NoSuchRoom = 4,

    /// <summary>The room is full.</summary>
    RoomFull = 5,

    /// <summary>The room is closed to joins.</summary>
    RoomClosed = 6,
}
