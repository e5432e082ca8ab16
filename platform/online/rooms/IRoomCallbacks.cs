namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// What the room client tells its targets, always on the main thread from the engine's frame, in the order the
/// events arrived. <see cref="RoomClient.CurrentRoom"/> already shows the change when a room handler runs.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>The connection to the service is up (the lobby is joined next when <see cref="RoomClient.AutoJoinLobby"/>).</summary>
    void OnConnected();

    /// <summary>The attempt to connect failed; no <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectFailed(DisconnectCause cause);

    /// <summary>A connection that was up has ended.</summary>
    void OnDisconnected(DisconnectCause cause);

    /// <summary>In the lobby of the client's game version; rooms may be joined and created now.</summary>
    void OnJoinedLobby();

    /// <summary>This client created the room it is about to join (just before <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom();

    /// <summary>In a room, created or found.</summary>
    void OnJoinedRoom();

    /// <summary>A random join found no open room.</summary>
    void OnJoinRandomFailed(RoomFailureCode code, string message);

    /// <summary>A room could not be created (name taken, bad capacity).</summary>
    void OnCreateRoomFailed(RoomFailureCode code, string message);

    /// <summary>A named room could not be joined (none, closed, full).</summary>
    void OnJoinRoomFailed(RoomFailureCode code, string message);

    /// <summary>This client has left its room, back in the lobby.</summary>
    void OnLeftRoom();

    /// <summary>Another player entered this client's room.</summary>
    void OnPlayerEnteredRoom(RoomPlayer player);

    /// <summary>Another player left this client's room (left, disconnected or dropped as silent).</summary>
    void OnPlayerLeftRoom(RoomPlayer player);

    /// <summary>The master client of the room changed (the old master left).</summary>
    void OnMasterClientSwitched(RoomPlayer newMaster);

    /// <summary>The room's open or visible flag changed.</summary>
    void OnRoomUpdated(RoomInfo room);

    /// <summary>A duet's turn started, or its clock was asked for (<see cref="RoomClient.StartTurns"/>).</summary>
    void OnTurnClock(TurnClock clock)
    {
    }

    /// <summary>A duet turn's time is over; <see cref="TurnClock.Grace"/> tells how long its writer's line is still taken.</summary>
    void OnTurnExpired(TurnClock clock)
    {
    }

    /// <summary>How many other players of the lobby wait for a partner, as asked with <see cref="RoomClient.CountWaiting"/>.</summary>
    void OnWaitingCount(int players)
    {
    }

    /// <summary>The service refused a request of this client (a bound, the rate limit, not in a room); nothing changed.</summary>
    void OnOperationRefused(string operation, string message);
}
