using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Platform.Core;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// The client of the server's room hub (<c>{address}rooms</c>) over SignalR. Requests return at once; what they
/// lead to comes back as events to the <see cref="IRoomCallbacks"/> targets. SignalR calls back on its own threads:
/// those threads only queue; every event is applied to this client's state and handed to the targets on the main
/// thread, from the engine's frame (the main-thread step at its start), once per frame, in arrival order. Without an
/// engine, <see cref="DispatchEvents"/> does that. Every member is for the main thread only.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    /// <summary>The hub's path under the server address.</summary>
    public const string HubPath = "rooms";

    private readonly Engine? _engine;
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly List<IRoomCallbacks> _targets = new();
    private readonly Dictionary<int, NetworkedView> _views = new();
    private HubConnection? _connection;
    private ConnectionPhase _phase;
    private bool _stopRequested;

    /// <summary>A client of the server at <paramref name="serverAddress"/>; with an engine, its frames deliver the events.</summary>
    public RoomClient(Uri serverAddress, Engine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (!ServerAddress.TryParse(serverAddress.ToString(), out var address))
        {
            throw new ArgumentException($"Not an http(s) address: {serverAddress}", nameof(serverAddress));
        }

        HubUri = new Uri(address, HubPath);
        _engine = engine;
    }

    private enum ConnectionPhase
    {
        Disconnected,
        Connecting,
        Connected,
    }

    /// <summary>The hub's address.</summary>
    public Uri HubUri { get; }

    /// <summary>The name other players see; sent when the lobby is joined.</summary>
    public string NickName { get; set; } = string.Empty;

    /// <summary>Join the lobby as soon as the connection is up (on by default).</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>The version given to <see cref="Connect"/>; only clients of the same version meet.</summary>
    public string? GameVersion { get; private set; }

    /// <summary>How often the client pings the service; below half the service's client timeout.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Silence from the service after which the client gives the connection up.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>True from <see cref="IRoomCallbacks.OnConnected"/> until the disconnection is reported.</summary>
    public bool IsConnected => _phase == ConnectionPhase.Connected;

    /// <summary>True from <see cref="IRoomCallbacks.OnJoinedLobby"/> until the disconnection.</summary>
    public bool InLobby { get; private set; }

    /// <summary>True while in a room.</summary>
    public bool InRoom => CurrentRoom is not null;

    /// <summary>The room this client is in, as last told by the service; null outside rooms.</summary>
    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>This client's player (its user id and name) once in the lobby; null before.</summary>
    public RoomPlayer? LocalPlayer { get; private set; }

    /// <summary>Whether this client is its room's master client (the creator, or the next one when the master left).</summary>
    public bool IsMasterClient => CurrentRoom is { } room && LocalPlayer is { } local && room.MasterUserId == local.UserId;

    /// <summary>The other players of the room, in the order they entered; empty outside rooms.</summary>
    public IReadOnlyList<RoomPlayer> PlayerListOthers =>
        CurrentRoom is { } room ? room.Players.Where(player => player.UserId != LocalPlayer?.UserId).ToArray() : Array.Empty<RoomPlayer>();

    /// <summary>Tells <paramref name="target"/> of every event from now on, until removed.</summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    /// <summary>
    /// Connects with <paramref name="gameVersion"/>; then, with <see cref="AutoJoinLobby"/>, joins the lobby as
    /// <see cref="NickName"/>. False when a connection is already up or on its way (one that is closing after
    /// <see cref="Disconnect"/> is let go unreported).
    /// </summary>
    public bool Connect(string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        if (_phase != ConnectionPhase.Disconnected && !_stopRequested)
        {
            return false;
        }

        if (_connection is { } closing)
        {
            // A connection still closing after Disconnect is let go; its late events are ignored.
            Reset();
            _ = closing.DisposeAsync();
        }

        GameVersion = gameVersion;
        var connection = new HubConnectionBuilder()
            .WithUrl(HubUri, options =>
            {
                // The hub speaks WebSockets only, so the negotiation round trip is skipped.
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        connection.KeepAliveInterval = KeepAliveInterval;
        connection.ServerTimeout = ServerTimeout;
        connection.HandshakeTimeout = TimeSpan.FromSeconds(5);
        Listen(connection);

        _connection = connection;
        _phase = ConnectionPhase.Connecting;
        _stopRequested = false;
        _ = StartAsync(connection, NickName ?? string.Empty, gameVersion, AutoJoinLobby);
        return true;
    }

    /// <summary>Asks to disconnect; the end is reported by <see cref="IRoomCallbacks.OnDisconnected"/> (cause <see cref="DisconnectCause.DisconnectByClientLogic"/>).</summary>
    public void Disconnect()
    {
        if (_connection is not { } connection || _stopRequested)
        {
            return;
        }

        _stopRequested = true;
        if (_phase == ConnectionPhase.Connected)
        {
            _ = StopAsync(connection);
        }

        // While connecting, the start finds the request and stops at once.
    }

    /// <summary>Joins the lobby as <see cref="NickName"/> (needed only with <see cref="AutoJoinLobby"/> off).</summary>
    public bool JoinLobby() => Send("JoinLobby", NickName ?? string.Empty, GameVersion ?? string.Empty);

    /// <summary>Joins a random open, visible room with a free place; else <see cref="IRoomCallbacks.OnJoinRandomFailed"/>.</summary>
    public bool JoinRandomRoom() => Send("JoinRandomRoom");

    /// <summary>
    /// Joins a random open room, else creates <paramref name="roomName"/> with <paramref name="options"/>, in one step on
    /// the service, so two players looking at the same moment meet. A created room is reported by
    /// <see cref="IRoomCallbacks.OnCreatedRoom"/> before <see cref="IRoomCallbacks.OnJoinedRoom"/>; a taken name by
    /// <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(string roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Send("JoinRandomOrCreateRoom", roomName, options.MaxPlayers);
    }

    /// <summary>Creates and joins <paramref name="roomName"/> as its master client.</summary>
    public bool CreateRoom(string roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Send("CreateRoom", roomName, options.MaxPlayers, options.IsVisible);
    }

    public bool JoinRoom(string roomName) => Send("JoinRoom", roomName);

    public bool LeaveRoom() => Send("LeaveRoom");

    /// <summary>Opens or closes the current room to joins.</summary>
    public bool SetRoomOpen(bool isOpen) => InRoom && Send("SetRoomOpen", isOpen);

    /// <summary>Shows or hides the current room from random joins.</summary>
    public bool SetRoomVisible(bool isVisible) => InRoom && Send("SetRoomVisible", isVisible);

    /// <summary>Starts the duet's turn clock in this room of two, or asks where it stands; the answer comes as <see cref="IRoomCallbacks.OnTurnClock"/>.</summary>
    public bool StartTurns() => InRoom && Send("StartTurns");

    /// <summary>Asks how many other players of the lobby wait for a partner; the answer comes as <see cref="IRoomCallbacks.OnWaitingCount"/>.</summary>
    public bool CountWaiting() => Send("CountWaiting");

    /// <summary>
    /// Sends <paramref name="method"/> with <paramref name="arguments"/> (serialized as a JSON array) to view
    /// <paramref name="viewId"/> of the other players of the room. False when not in a room.
    /// </summary>
    public bool Call(int viewId, string method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!InRoom)
        {
            return false;
        }

        var array = JsonSerializer.SerializeToElement(arguments ?? Array.Empty<object?>());
        return Send("Call", viewId, method, array);
    }

    /// <summary>Delivers the queued events of a client made without an engine; with an engine its frames do this.</summary>
    public void DispatchEvents()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            action();
        }
    }

    /// <summary>Stops the connection without reporting it.</summary>
    public async ValueTask DisposeAsync()
    {
        var connection = _connection;
        _connection = null;
        _phase = ConnectionPhase.Disconnected;
        CurrentRoom = null;
        InLobby = false;
        if (connection is not null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    internal void RegisterView(NetworkedView view)
    {
        if (_views.TryGetValue(view.ViewId, out var other) && other != view)
        {
            Log?.Warning($"[Rooms]two views with id {view.ViewId}; the later one receives the calls");
        }

        _views[view.ViewId] = view;
    }

    internal void UnregisterView(NetworkedView view)
    {
        if (_views.TryGetValue(view.ViewId, out var registered) && registered == view)
        {
            _views.Remove(view.ViewId);
        }
    }

    private EngineLog? Log => _engine?.Log;

    private bool Send(string method, params object?[] arguments)
    {
        if (_connection is not { } connection || _phase != ConnectionPhase.Connected || _stopRequested)
        {
            return false;
        }

        _ = InvokeAsync(connection, method, arguments);
        return true;
    }

    private async Task InvokeAsync(HubConnection connection, string method, object?[] arguments)
    {
        try
        {
            await connection.InvokeCoreAsync(method, arguments).ConfigureAwait(false);
        }
        catch (HubException e)
        {
            Post(() => OnRefused(connection, method, e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The connection closed under the request; its end is reported by the closed event.
        }
    }

    private async Task StartAsync(HubConnection connection, string name, string version, bool joinLobby)
    {
        try
        {
            await connection.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(() => OnStartFailed(connection, e));
            return;
        }

        Post(() => OnStarted(connection));
        if (!joinLobby)
        {
            return;
        }

        try
        {
            await connection.InvokeCoreAsync("JoinLobby", [name, version]).ConfigureAwait(false);
        }
        catch (HubException e)
        {
            Post(() => OnLobbyRefused(connection, e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Closed meanwhile: reported by the closed event.
        }
    }

    private static async Task StopAsync(HubConnection connection)
    {
        try
        {
            await connection.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Already closing; the closed event reports it.
        }
    }

    private void Listen(HubConnection connection)
    {
        connection.On<LobbyJoinedWire>("JoinedLobby", wire => Post(() => OnJoinedLobby(connection, wire)));
        connection.On<RoomJoinedWire>("JoinedRoom", wire => Post(() => OnJoinedRoom(connection, wire)));
        connection.On<RoomFailedWire>("JoinRandomFailed", wire => Post(() => OnFailed(connection, wire, static (t, c, m) => t.OnJoinRandomFailed(c, m))));
        connection.On<RoomFailedWire>("CreateRoomFailed", wire => Post(() => OnFailed(connection, wire, static (t, c, m) => t.OnCreateRoomFailed(c, m))));
        connection.On<RoomFailedWire>("JoinRoomFailed", wire => Post(() => OnFailed(connection, wire, static (t, c, m) => t.OnJoinRoomFailed(c, m))));
        connection.On<RoomLeftWire>("LeftRoom", _ => Post(() => OnLeftRoom(connection)));
        connection.On<PlayerChangedWire>("PlayerEntered", wire => Post(() => OnPlayerChanged(connection, wire, static (t, p) => t.OnPlayerEnteredRoom(p))));
        connection.On<PlayerChangedWire>("PlayerLeft", wire => Post(() => OnPlayerChanged(connection, wire, static (t, p) => t.OnPlayerLeftRoom(p))));
        connection.On<PlayerChangedWire>("MasterChanged", wire => Post(() => OnPlayerChanged(connection, wire, static (t, p) => t.OnMasterClientSwitched(p))));
        connection.On<RoomUpdatedWire>("RoomUpdated", wire => Post(() => OnRoomUpdated(connection, wire)));
        connection.On<CalledWire>("Called", wire => Post(() => OnCalled(connection, wire)));
        connection.On<TurnClockWire>("TurnClock", wire => Post(() => OnTurn(connection, wire.ToClock(), static (t, c) => t.OnTurnClock(c))));
        connection.On<WaitingCountWire>("WaitingCount", wire => Post(() =>
        {
            if (IsCurrent(connection))
            {
                Notify(t => t.OnWaitingCount(wire.Players));
            }
        }));
        connection.On<TurnExpiredWire>("TurnExpired", wire => Post(() => OnTurn(connection, wire.ToClock(), static (t, c) => t.OnTurnExpired(c))));
        connection.Closed += error =>
        {
            Post(() => OnClosed(connection, error));
            return Task.CompletedTask;
        };
    }

    // Any thread: the only thing SignalR's threads do.
    private void Post(Action action)
    {
        if (_engine is not null)
        {
            _engine.RunOnMainThread(action);
        }
        else
        {
            _queue.Enqueue(action);
        }
    }

    private bool IsCurrent(HubConnection connection) => ReferenceEquals(connection, _connection);

    private void OnStarted(HubConnection connection)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        if (_stopRequested)
        {
            // Left before the connection was up: it ends unreported, as it began.
            _ = StopAsync(connection);
            return;
        }

        _phase = ConnectionPhase.Connected;
        Notify(static t => t.OnConnected());
    }

    private void OnStartFailed(HubConnection connection, Exception error)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        Reset();
        _ = connection.DisposeAsync();
        if (_stopRequested)
        {
            return;
        }

        Log?.Warning($"[Rooms]could not connect to {HubUri}: {error.GetBaseException().Message}");
        Notify(static t => t.OnConnectFailed(DisconnectCause.ExceptionOnConnect));
    }

    private void OnLobbyRefused(HubConnection connection, string message)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        // The lobby is where a connection gets its name and version: refused there, it is of no use.
        Log?.Warning($"[Rooms]the service refused the lobby: {message}");
        Reset();
        _ = connection.DisposeAsync();
        Notify(static t => t.OnConnectFailed(DisconnectCause.RefusedByService));
    }

    private void OnClosed(HubConnection connection, Exception? error)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        var wasConnected = _phase == ConnectionPhase.Connected;
        var cause = _stopRequested ? DisconnectCause.DisconnectByClientLogic
            : error is null ? DisconnectCause.DisconnectByServer
            : error is TimeoutException || error.GetBaseException() is TimeoutException ? DisconnectCause.ServerTimeout
            : error is HubException ? DisconnectCause.DisconnectByServer
            : DisconnectCause.ConnectionLost;
        var requested = _stopRequested;
        Reset();
        _ = connection.DisposeAsync();
        if (wasConnected)
        {
            Notify(t => t.OnDisconnected(cause));
        }
        else if (!requested)
        {
            Notify(static t => t.OnConnectFailed(DisconnectCause.ExceptionOnConnect));
        }
    }

    private void Reset()
    {
        _connection = null;
        _phase = ConnectionPhase.Disconnected;
        _stopRequested = false;
        CurrentRoom = null;
        InLobby = false;
    }

    private void OnRefused(HubConnection connection, string method, string message)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        Log?.Warning($"[Rooms]{method} refused: {message}");
        Notify(t => t.OnOperationRefused(method, message));
    }

    private void OnJoinedLobby(HubConnection connection, LobbyJoinedWire wire)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        InLobby = true;
        LocalPlayer = new RoomPlayer(wire.UserId ?? string.Empty, wire.Name ?? string.Empty);
        Notify(static t => t.OnJoinedLobby());
    }

    private void OnJoinedRoom(HubConnection connection, RoomJoinedWire wire)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        CurrentRoom = wire.Room.ToInfo();
        if (wire.Created)
        {
            Notify(static t => t.OnCreatedRoom());
        }

        Notify(static t => t.OnJoinedRoom());
    }

    private void OnFailed(HubConnection connection, RoomFailedWire wire, Action<IRoomCallbacks, RoomFailureCode, string> tell)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        var code = Enum.TryParse<RoomFailureCode>(wire.Code, ignoreCase: false, out var known) ? known : RoomFailureCode.Unknown;
        var message = wire.Message ?? string.Empty;
        Notify(t => tell(t, code, message));
    }

    private void OnLeftRoom(HubConnection connection)
    {
        if (!IsCurrent(connection))
        {
            return;
        }

        CurrentRoom = null;
        Notify(static t => t.OnLeftRoom());
    }

    private void OnPlayerChanged(HubConnection connection, PlayerChangedWire wire, Action<IRoomCallbacks, RoomPlayer> tell)
    {
        if (!IsCurrent(connection) || CurrentRoom is null)
        {
            return;
        }

        CurrentRoom = wire.Room.ToInfo();
        var player = wire.Player.ToPlayer();
        Notify(t => tell(t, player));
    }

    private void OnRoomUpdated(HubConnection connection, RoomUpdatedWire wire)
    {
        if (!IsCurrent(connection) || CurrentRoom is null)
        {
            return;
        }

        var room = wire.Room.ToInfo();
        CurrentRoom = room;
        Notify(t => t.OnRoomUpdated(room));
    }

    private void OnTurn(HubConnection connection, TurnClock clock, Action<IRoomCallbacks, TurnClock> tell)
    {
        if (IsCurrent(connection) && CurrentRoom is not null)
        {
            Notify(t => tell(t, clock));
        }
    }

    private void OnCalled(HubConnection connection, CalledWire wire)
    {
        if (!IsCurrent(connection) || CurrentRoom is not { } room)
        {
            return;
        }

        var method = wire.Method ?? string.Empty;
        if (!_views.TryGetValue(wire.ViewId, out var view) || !view.IsAlive())
        {
            Log?.Warning($"[Rooms]no view {wire.ViewId} for {method}; call dropped");
            return;
        }

        var sender = room.Players.FirstOrDefault(player => player.UserId == wire.SenderUserId);
        view.Receive(method, new RoomCallArguments(wire.Arguments, sender), view.SceneObject.Engine.Log);
    }

    private void Notify(Action<IRoomCallbacks> tell)
    {
        if (_targets.Count == 0)
        {
            return;
        }

        // A handler may add or remove targets (a scene loads, a component is destroyed).
        foreach (var target in _targets.ToArray())
        {
            if (_targets.Contains(target))
            {
                tell(target);
            }
        }
    }
}
