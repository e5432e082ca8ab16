/*
 * Supplies the client method names that MemberOutbox passes to SendAsync, so changing a value cuts
 * off clients still listening for the old one.
 */
namespace Versefold.Server.Rooms;

/// <summary>The names of the events the hub sends to clients.</summary>
public static class RoomEvents
{
    public const string JoinedLobby = "JoinedLobby";
    public const string JoinedRoom = "JoinedRoom";
    /// <summary>
    /// This and the other two failure events carry a RoomFailedPayload, whose Code tells the
    /// reasons apart.
    /// </summary>
    public const string JoinRandomFailed = "JoinRandomFailed";
    public const string CreateRoomFailed = "CreateRoomFailed";
    public const string JoinRoomFailed = "JoinRoomFailed";
    public const string LeftRoom = "LeftRoom";
    public const string PlayerEntered = "PlayerEntered";
    public const string PlayerLeft = "PlayerLeft";
    public const string MasterChanged = "MasterChanged";
    public const string RoomUpdated = "RoomUpdated";
    public const string Called = "Called";
    public const string TurnClock = "TurnClock";
    public const string TurnExpired = "TurnExpired";
    public const string WaitingCount = "WaitingCount";
}
