using Versefold.Platform.Online.Rooms;

namespace Versefold.Platform.Tests.Online.Rooms;

/// <summary>Records every room event with the thread and frame it was delivered on.</summary>
internal sealed class RecordingCallbacks : RoomCallbacks
{
    private readonly List<(string Name, int Thread, int Frame, bool InFrame, int PlayerCount)> _events = new();

    public IReadOnlyList<(string Name, int Thread, int Frame, bool InFrame, int PlayerCount)> Events => _events;

    public IReadOnlyList<string> Names => _events.Select(e => e.Name).ToList();

    public List<DisconnectCause> Causes { get; } = new();

    public List<(RoomFailureCode Code, string Message)> Failures { get; } = new();

    public List<RoomPlayer> Players { get; } = new();

    public override void OnConnected() => Record(nameof(OnConnected));

    public override void OnConnectFailed(DisconnectCause cause)
    {
        Causes.Add(cause);
        Record(nameof(OnConnectFailed));
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        Causes.Add(cause);
        Record(nameof(OnDisconnected));
    }

    public override void OnJoinedLobby() => Record(nameof(OnJoinedLobby));

    public override void OnCreatedRoom() => Record(nameof(OnCreatedRoom));

    public override void OnJoinedRoom() => Record(nameof(OnJoinedRoom));

    public override void OnJoinRandomFailed(RoomFailureCode code, string message)
    {
        Failures.Add((code, message));
        Record(nameof(OnJoinRandomFailed));
    }

    public override void OnCreateRoomFailed(RoomFailureCode code, string message)
    {
        Failures.Add((code, message));
        Record(nameof(OnCreateRoomFailed));
    }

    public override void OnJoinRoomFailed(RoomFailureCode code, string message)
    {
        Failures.Add((code, message));
        Record(nameof(OnJoinRoomFailed));
    }

    public override void OnLeftRoom() => Record(nameof(OnLeftRoom));

    public override void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Players.Add(player);
        Record(nameof(OnPlayerEnteredRoom));
    }

    public override void OnPlayerLeftRoom(RoomPlayer player)
    {
        Players.Add(player);
        Record(nameof(OnPlayerLeftRoom));
    }

    public override void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        Players.Add(newMaster);
        Record(nameof(OnMasterClientSwitched));
    }

    public override void OnRoomUpdated(RoomInfo room) => Record(nameof(OnRoomUpdated));

    public override void OnOperationRefused(string operation, string message)
    {
        Failures.Add((RoomFailureCode.Unknown, operation + ": " + message));
        Record(nameof(OnOperationRefused));
    }

    private void Record(string name)
    {
        var engine = SceneObject.Engine;
        _events.Add((name, Environment.CurrentManagedThreadId, engine.Time.FrameCount, engine.InFrame, Client.CurrentRoom?.PlayerCount ?? 0));
    }
}
