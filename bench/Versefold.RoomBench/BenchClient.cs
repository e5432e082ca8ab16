/*
 * Wraps a SignalR HubConnection and turns the hub's events into things a benchmark can await or
 * hook. The constructor registers the handlers before the connection starts, so an early event is
 * not missed. ConnectAsync must come first; then a room is created or joined, Matched is awaited,
 * and turns flow through SendTurnAsync and OnTurn.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Versefold.RoomBench;

/// <summary>A real SignalR client of the room hub, as the game's client connects: WebSockets, pings every 2 s.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private readonly HubConnection _connection;
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the lobby or the match does not run
    /// inside the SignalR event handler that completes it.
    /// </summary>
    private readonly TaskCompletionSource _inLobby = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _matched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _closed;

    public BenchClient(Uri hub)
    {
        _connection = new HubConnectionBuilder()
            .WithUrl(hub, options =>
            {
                // SkipNegotiation is accepted by SignalR only when WebSockets is the sole
                // transport, so these two options belong together.
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        _connection.KeepAliveInterval = TimeSpan.FromSeconds(2);
        _connection.ServerTimeout = TimeSpan.FromSeconds(30);
        _connection.On<JsonElement>("JoinedLobby", _ => _inLobby.TrySetResult());
        // JoinedRoom and PlayerEntered both complete the match once the room lists two players;
        // TrySetResult makes a repeat harmless.
        _connection.On<JsonElement>("JoinedRoom", body =>
        {
            if (body.GetProperty("room").GetProperty("players").GetArrayLength() == 2)
            {
                _matched.TrySetResult();
            }
        });
        _connection.On<JsonElement>("PlayerEntered", body =>
        {
            if (body.GetProperty("room").GetProperty("players").GetArrayLength() == 2)
            {
                _matched.TrySetResult();
            }
        });
        _connection.On<JsonElement>("Called", body => OnTurn?.Invoke(body.GetProperty("arguments")));
        _connection.Closed += _ =>
        {
            Interlocked.Exchange(ref _closed, 1);
            return Task.CompletedTask;
        };
    }

    /// <summary>The arguments of each turn received.</summary>
    public Action<JsonElement>? OnTurn { get; set; }

    public Task Matched => _matched.Task;

    public bool Closed => Volatile.Read(ref _closed) == 1;

    public async Task ConnectAsync(string name)
    {
        await _connection.StartAsync();
        await _connection.InvokeAsync("JoinLobby", name, "bench");
        // The invocation's completion is not enough: the method also waits for the JoinedLobby
        // event.
        await _inLobby.Task;
    }

    public Task CreateAsync(string room) => _connection.InvokeAsync("CreateRoom", room, 2, false);

    public Task JoinAsync(string room) => _connection.InvokeAsync("JoinRoom", room);

    public Task JoinRandomOrCreateAsync(string room) => _connection.InvokeAsync("JoinRandomOrCreateRoom", room, 2);

    /// <summary>Sends a turn stamped with the moment it left, as the game sends "NextStateRPC".</summary>
    public Task SendTurnAsync(int state) =>
        _connection.InvokeAsync("Call", 1, "NextStateRPC", new object[] { state, "古池や", Stopwatch.GetTimestamp() });

    /// <summary>Milliseconds since the stamp of a received turn.</summary>
    public static double Age(JsonElement arguments) => Stopwatch.GetElapsedTime(arguments[2].GetInt64()).TotalMilliseconds;

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}
