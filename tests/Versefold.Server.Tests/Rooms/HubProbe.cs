using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;

namespace Versefold.Server.Tests.Rooms;

/// <summary>A real SignalR client of the room hub that records every event it receives, in order.</summary>
public sealed class HubProbe : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static readonly string[] EventNames =
    [
        RoomEvents.JoinedLobby, RoomEvents.JoinedRoom, RoomEvents.JoinRandomFailed, RoomEvents.CreateRoomFailed,
        RoomEvents.JoinRoomFailed, RoomEvents.LeftRoom, RoomEvents.PlayerEntered, RoomEvents.PlayerLeft,
        RoomEvents.MasterChanged, RoomEvents.RoomUpdated, RoomEvents.Called, RoomEvents.TurnClock, RoomEvents.TurnExpired, RoomEvents.WaitingCount,
    ];

    private readonly List<(string Name, JsonElement Body)> _events = new();

    private HubProbe(HubConnection connection)
    {
        Connection = connection;
        foreach (var name in EventNames)
        {
            connection.On<JsonElement>(name, body =>
            {
                lock (_events)
                {
                    _events.Add((name, body.Clone()));
                }
            });
        }
    }

    public HubConnection Connection { get; }

    public string UserId { get; private set; } = string.Empty;

    /// <summary>The names of the events so far, in arrival order.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_events)
            {
                return _events.Select(e => e.Name).ToList();
            }
        }
    }

    public static Uri HubUri(Uri server) => new(server, "rooms");

    /// <summary>Connects; with a <paramref name="version"/>, joins that lobby as <paramref name="name"/> too.</summary>
    public static async Task<HubProbe> ConnectAsync(Uri server, string? name = "player", string? version = "1.0.0", Action<HubConnection>? configure = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(HubUri(server), options =>
            {
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        connection.KeepAliveInterval = TimeSpan.FromSeconds(2);
        configure?.Invoke(connection);
        var probe = new HubProbe(connection);
        await connection.StartAsync();
        if (version is not null)
        {
            await connection.InvokeAsync("JoinLobby", name, version);
            var lobby = await probe.WaitAsync(RoomEvents.JoinedLobby);
            probe.UserId = lobby.GetProperty("userId").GetString()!;
        }

        return probe;
    }

    /// <summary>The <paramref name="nth"/> event of that name (1 is the first), waiting for it if need be.</summary>
    public async Task<JsonElement> WaitAsync(string name, int nth = 1, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            lock (_events)
            {
                var found = _events.Where(e => e.Name == name).Skip(nth - 1).Select(e => (JsonElement?)e.Body).FirstOrDefault();
                if (found is { } body)
                {
                    return body;
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"no event {name} #{nth} within {(patience ?? Patience).TotalSeconds} s; got: {string.Join(", ", Names)}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>The name of the first event of any of <paramref name="names"/>, waiting for one if need be.</summary>
    public async Task<string> WaitAnyAsync(params string[] names)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (_events)
            {
                foreach (var e in _events)
                {
                    if (names.Contains(e.Name))
                    {
                        return e.Name;
                    }
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"none of {string.Join(", ", names)} within {Patience.TotalSeconds} s; got: {string.Join(", ", Names)}");
            }

            await Task.Delay(5);
        }
    }

    public int Count(string name)
    {
        lock (_events)
        {
            return _events.Count(e => e.Name == name);
        }
    }

    /// <summary>
    /// For a client outside rooms: an event to itself alone. Events reach a client in the order the hub posted them,
    /// so once this one is here, anything posted to it before has arrived too.
    /// </summary>
    public async Task MarkAsync()
    {
        var marks = Count(RoomEvents.JoinRoomFailed);
        await Connection.InvokeAsync("JoinRoom", "no-such-room-" + Guid.NewGuid().ToString("N"));
        await WaitAsync(RoomEvents.JoinRoomFailed, marks + 1);
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
