using System.Globalization;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Online.Rooms;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.App.Duet;

/// <summary>
/// The duet scene's link to the room service: connects with the player's name, finds a partner (joins a random
/// open room or creates one for two), reports the match once, and carries the turn messages between the two devices.
/// It decides nothing about the poem; the controller and the window subscribe to its callbacks.
/// </summary>
public sealed class LyricSync : RoomCallbacks
{
    /// <summary>Only clients of the same version meet.</summary>
    public const string GameVersion = "1.0.0";

    /// <summary>Players of a duet room.</summary>
    public const int MaxPlayers = 2;

    /// <summary>The remote call that carries a turn: (int state, string lyric).</summary>
    public const string NextStateMethod = "NextStateRPC";

    /// <summary>The remote call that tells the partner this player is writing (no arguments: never the text).</summary>
    public const string TypingMethod = "TypingRPC";

    /// <summary>The date pattern of new room names (a random 000 to 099 follows).</summary>
    public const string RoomNameFormat = "yyyy-MM-dd-HH-mm-ss";

    /// <summary>Room creations tried (each under a new name) before the search is given up as a failed connection.</summary>
    public const int CreateAttempts = 3;

    // Set in the scene: the view every device builds with the same id.
    internal NetworkedView? _roomView;

    private bool _matchedPartner;
    private bool _joinOrCreatePending;
    private int _createFailures;
    private int _nextTurn = (int)MatchingUIState.InputFirst;
    private bool _refusalLogged;
    private string? _friendRoom;
    private bool _friendRoomRetried;

    /// <summary>Invoked once, when the room holds exactly two players.</summary>
    public Action? OnMemberAllJoinedCalback { get; set; }

    /// <summary>Invoked when the attempt to connect fails (or no room could be made), with the client's cause.</summary>
    public Action<DisconnectCause>? OnFailedConnect { get; set; }

    /// <summary>Invoked for every turn message: this device's own (applied locally) and the partner's.</summary>
    public Action<int, string>? OnNextStateCalled { get; set; }

    /// <summary>Invoked when the client has disconnected from the service.</summary>
    public Action? OnDisconnectedFromServiceCallback { get; set; }

    /// <summary>
    /// Invoked, with the cause, when the connection ends without this device asking (the server gone, the network
    /// lost, dropped as silent), just before <see cref="OnDisconnectedFromServiceCallback"/>.
    /// </summary>
    public Action<DisconnectCause>? OnConnectionLost { get; set; }

    /// <summary>Invoked when the service tells where the duet's turn stands (at each turn's start).</summary>
    public Action<TurnClock>? OnTurnClockTold { get; set; }

    /// <summary>Invoked when the service tells that a turn's time is over.</summary>
    public Action<TurnClock>? OnTurnTimeUp { get; set; }

    /// <summary>This device's user id in the room service; empty before the lobby.</summary>
    public string LocalUserId => Client.LocalPlayer?.UserId ?? string.Empty;

    /// <summary>Invoked with how many other players look for a partner now, as asked with <see cref="AskWaitingCount"/>.</summary>
    public Action<int>? OnWaitingCountTold { get; set; }

    /// <summary>Invoked when the friend's room of the word is full (two met there already).</summary>
    public Action? OnFriendRoomFull { get; set; }

    /// <summary>When set before the lobby is joined, no stranger is looked for: the player meets by word (<see cref="MeetByWord"/>).</summary>
    public bool WaitsForWord { get; set; }

    /// <summary>Invoked when the partner tells it is writing.</summary>
    public Action? OnPartnerTyping { get; set; }

    /// <summary>Invoked when another player has left the room.</summary>
    public Action? OnOtherPlayerDisconnected { get; set; }

    /// <summary>The partner's name; null until <see cref="ConnectToService"/>, then empty until the match.</summary>
    public string? PartnerName { get; private set; }

    /// <summary>Whether this device is the room's master client (the one who created it).</summary>
    public bool IsMasterClient => Client.IsMasterClient;

    /// <summary>Whether the client is connected to the service.</summary>
    public bool IsConnected => Client.IsConnected;

    /// <summary>Connects as <see cref="UserDataHolder.PlayerName"/> with <see cref="GameVersion"/>; the lobby is joined by itself.</summary>
    public void ConnectToService()
    {
        var client = Client;
        client.AutoJoinLobby = true;
        PartnerName = string.Empty;
        client.NickName = UserDataHolder.PlayerName;
        if (!client.Connect(GameVersion))
        {
            Engine().Log.Warning("[LyricSync]already connected or connecting");
        }
    }

    /// <summary>Asks the client to disconnect; the end comes as <see cref="OnDisconnectedFromServiceCallback"/>.</summary>
    public void DisconnectFromService() => Client.Disconnect();

    /// <summary>Applies the turn here at once, then sends it to the partner.</summary>
    public void CallNextStateRpc(MatchingUIState state, string lyric)
    {
        Advance((int)state);
        NextStateRPC((int)state, lyric);
        if (_roomView is null || !_roomView.Call(NextStateMethod, (int)state, lyric))
        {
            Engine().Log.Warning("[LyricSync]turn not sent: not in a room");
        }
    }

    /// <summary>Meets only whoever types the same word: joins its hidden room, or makes it and waits there.</summary>
    public void MeetByWord(string word)
    {
        _friendRoom = FriendWord.RoomName(word);
        _friendRoomRetried = false;
        if (Client.InRoom)
        {
            Client.LeaveRoom();
            return;
        }

        Client.JoinRoom(_friendRoom);
    }

    /// <summary>Asks the service how many other players of this version look for a partner now.</summary>
    public void AskWaitingCount() => Client.CountWaiting();

    /// <summary>Tells the partner this player is writing; the caller keeps it to about once a second.</summary>
    public void SendTyping() => _roomView?.Call(TypingMethod);

    /// <summary>The handler of the turn message, for the partner's messages and this device's own.</summary>
    public void NextStateRPC(int state, string lyric) => OnNextStateCalled.Call(state, lyric);

    /// <summary>Takes the partner's name from the room, or logs "nickname get failed" and keeps the old one.</summary>
    public void UpdatePartnerName()
    {
        var others = Client.PlayerListOthers;
        if (others.Count > 0)
        {
            PartnerName = others[0].Name;
        }
        else
        {
            Engine().Log.Warning("nickname get failed");
        }
    }

    public override void OnJoinedLobby()
    {
        Engine().Log.Info("Joined Lobby");
        if (_friendRoom is not null)
        {
            Client.JoinRoom(_friendRoom);
        }
        else if (!WaitsForWord)
        {
            JoinRandomOrCreate();
        }
    }

    public override void OnLeftRoom()
    {
        if (_friendRoom is not null)
        {
            Client.JoinRoom(_friendRoom);
        }
    }

    public override void OnJoinRandomFailed(RoomFailureCode code, string message)
    {
        Engine().Log.Info($"OnJoinRandomFailed: {message}");
        CreateRoom();
    }

    public override void OnJoinRoomFailed(RoomFailureCode code, string message)
    {
        if (_friendRoom is null)
        {
            CreateRoom();
            return;
        }

        if (code == RoomFailureCode.NoSuchRoom)
        {
            // Nobody typed the word yet: its room is made, hidden from strangers, and waits.
            Client.CreateRoom(_friendRoom, new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = false });
            return;
        }

        _friendRoom = null;
        OnFriendRoomFull.Call();
    }

    public override void OnCreatedRoom()
    {
        if (_joinOrCreatePending)
        {
            // The service found no open room and made ours in the same step.
            Engine().Log.Info("OnJoinRandomFailed: no open room");
            Engine().Log.Info("join room failed,Crate room");
        }

        _joinOrCreatePending = false;
    }

    public override void OnCreateRoomFailed(RoomFailureCode code, string message)
    {
        if (_friendRoom is not null)
        {
            if (code == RoomFailureCode.NameTaken && !_friendRoomRetried)
            {
                // The friend made it a moment before: join it.
                _friendRoomRetried = true;
                Client.JoinRoom(_friendRoom);
                return;
            }

            _friendRoom = null;
            OnFriendRoomFull.Call();
            return;
        }

        _joinOrCreatePending = false;
        _createFailures++;
        if (_createFailures < CreateAttempts)
        {
            Engine().Log.Warning($"[LyricSync]room not created ({message}); trying again");
            JoinRandomOrCreate();
            return;
        }

        // Without a room there is no duet: the player is told as for a failed connection.
        Engine().Log.Error($"[LyricSync]no room could be created: {message}");
        Client.Disconnect();
        OnFailedConnect.Call(DisconnectCause.RefusedByService);
    }

    public override void OnJoinedRoom()
    {
        _joinOrCreatePending = false;
        Engine().Log.Info("Joined room: " + Client.CurrentRoom?.Name);
        SetupIfMatched();
    }

    public override void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Engine().Log.Info(string.Format(CultureInfo.InvariantCulture, "Player Connected:{0},{1}", Client.CurrentRoom?.Name, Client.LocalPlayer?.UserId));
        SetupIfMatched();
    }

    public override void OnPlayerLeftRoom(RoomPlayer player) => OnOtherPlayerDisconnected.Call();

    public override void OnConnectFailed(DisconnectCause cause) => OnFailedConnect.Call(cause);

    public override void OnTurnClock(TurnClock clock) => OnTurnClockTold.Call(clock);

    public override void OnWaitingCount(int players) => OnWaitingCountTold.Call(players);

    public override void OnTurnExpired(TurnClock clock) => OnTurnTimeUp.Call(clock);

    public override void OnOperationRefused(string operation, string message) =>
        Engine().Log.Warning($"[LyricSync]the service refused {operation}: {message}");

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.DisconnectByClientLogic)
        {
            OnConnectionLost.Call(cause);
        }

        OnDisconnectedFromServiceCallback.Call();
    }

    protected override void Awake()
    {
        _roomView?.RegisterMethod(NextStateMethod, OnPartnerTurn);
        _roomView?.RegisterMethod(TypingMethod, arguments =>
        {
            if (arguments.Sender is { } sender && sender.UserId == Client.PlayerListOthers.FirstOrDefault()?.UserId)
            {
                OnPartnerTyping.Call();
            }
        });
    }

    protected override void OnDestroy()
    {
        OnMemberAllJoinedCalback = null;

        // A scene left while connecting or waiting would leave a player in a room whom a stranger could match.
        Client.Disconnect();
    }

    /// <summary>A turn message from the room: taken only from the partner, as the next turn, in the partner's turn, with a sound line.</summary>
    private void OnPartnerTurn(RoomCallArguments arguments)
    {
        var state = arguments.GetInt32(0);
        var lyric = arguments.GetString(1);
        var sender = arguments.Sender;
        var partner = Client.PlayerListOthers.FirstOrDefault();
        var refusal = sender is null || partner is null || sender.UserId != partner.UserId
            ? "not sent by the partner"
            : TurnCheck.Refusal(state, lyric, _nextTurn, partnerIsMaster: !IsMasterClient);
        if (refusal is not null)
        {
            // Logged once: a client that keeps sending must not fill the log.
            if (!_refusalLogged)
            {
                _refusalLogged = true;
                Engine().Log.Warning($"[LyricSync]a turn message was refused: {refusal}");
            }

            return;
        }

        Advance(state);
        NextStateRPC(state, lyric!);
    }

    private void Advance(int state)
    {
        if (state == _nextTurn)
        {
            _nextTurn++;
        }
    }

    private void JoinRandomOrCreate()
    {
        _joinOrCreatePending = Client.JoinRandomOrCreateRoom(NewRoomName(), new RoomOptions { MaxPlayers = MaxPlayers });
    }

    private void CreateRoom()
    {
        Engine().Log.Info("join room failed,Crate room");
        Client.CreateRoom(NewRoomName(), new RoomOptions { MaxPlayers = MaxPlayers });
    }

    private void SetupIfMatched()
    {
        var room = Client.CurrentRoom;
        if (room is null || room.PlayerCount != MaxPlayers || _matchedPartner)
        {
            return;
        }

        _matchedPartner = true;
        var others = Client.PlayerListOthers;
        if (others.Count > 0)
        {
            PartnerName = others[0].Name;
        }

        Client.SetRoomOpen(false);

        // The service times the turns from now on, the same for both (the first of the two asking starts it).
        Client.StartTurns();
        OnMemberAllJoinedCalback.Call();
    }

    private static string NewRoomName() => TimeUtil.GetTimeStamp(RoomNameFormat, true);

    private Engine Engine() => SceneObject.Engine;
}
