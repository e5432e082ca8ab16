using Versefold.Platform.Core;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// A component told of the room client's events while it is enabled: override the handlers it needs.
/// A subclass that overrides <see cref="OnEnable"/> or <see cref="OnDisable"/> calls the base.
/// </summary>
public abstract class RoomCallbacks : Component, IRoomCallbacks
{
    /// <summary>The room client of this component's engine.</summary>
    protected RoomClient Client => RoomClients.Of(SceneObject.Engine);

    public virtual void OnConnected()
    {
    }

    public virtual void OnConnectFailed(DisconnectCause cause)
    {
    }

    public virtual void OnDisconnected(DisconnectCause cause)
    {
    }

    public virtual void OnJoinedLobby()
    {
    }

    public virtual void OnCreatedRoom()
    {
    }

    public virtual void OnJoinedRoom()
    {
    }

    public virtual void OnJoinRandomFailed(RoomFailureCode code, string message)
    {
    }

    public virtual void OnCreateRoomFailed(RoomFailureCode code, string message)
    {
    }

    public virtual void OnJoinRoomFailed(RoomFailureCode code, string message)
    {
    }

    public virtual void OnLeftRoom()
    {
    }

    public virtual void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    public virtual void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    public virtual void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }

    public virtual void OnRoomUpdated(RoomInfo room)
    {
    }

    public virtual void OnTurnClock(TurnClock clock)
    {
    }

    public virtual void OnTurnExpired(TurnClock clock)
    {
    }

    public virtual void OnWaitingCount(int players)
    {
    }

    public virtual void OnOperationRefused(string operation, string message)
    {
    }

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);
}
