namespace Versefold.Platform.Online.Rooms;

/// <summary>Why a connection to the room service failed or ended.</summary>
public enum DisconnectCause
{
    /// <summary>No cause (not disconnected).</summary>
    None = 0,

    /// <summary>The service could not be reached: nothing listens, the address is wrong, the handshake failed.</summary>
    ExceptionOnConnect = 1,

    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClientLogic = 2,

    /// <summary>Nothing came from the service for longer than <see cref="RoomClient.ServerTimeout"/>.</summary>
    ServerTimeout = 3,

    /// <summary>The connection broke (the service's process ended, the network went away).</summary>
    ConnectionLost = 4,

    /// <summary>The service closed the connection (shutting down, or this client stopped reading).</summary>
    DisconnectByServer = 5,

    /// <summary>The service refused the player name or the game version when joining its lobby.</summary>
    RefusedByService = 6,
}
