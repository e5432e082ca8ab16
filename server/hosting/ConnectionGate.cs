using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Versefold.Server.Hosting;

/// <summary>
/// Counts every TCP connection for its whole life, an upgraded room WebSocket included (Kestrel's own limit lets
/// go of a connection once it upgrades). Past the node's limit, or past one address's share of it, a new
/// connection is closed at once and the open ones go on being served. Near the limit, connections idle between
/// requests are asked to close, so kept-alive sockets cannot hold the node's last places.
/// </summary>
public sealed class ConnectionGate : IAsyncDisposable
{
    /// <summary>The share of the limit past which idle kept-alive connections are closed.</summary>
    public const double PressureShare = 0.75;

    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan IdleUnderPressure = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<string, TrackedConnection> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly HashSet<IPAddress> _proxies;
    private readonly TimeProvider _clock;
    private readonly ITimer _sweeper;
    private int _count;

    /// <summary>A gate; connections from <paramref name="proxies"/> are held to the node's limit only.</summary>
    public ConnectionGate(int maxConnections, int maxPerAddress, IEnumerable<IPAddress>? proxies = null, TimeProvider? clock = null)
    {
        _proxies = new HashSet<IPAddress>((proxies ?? []).Select(p => ClientAddress.Normalize(p)!));
        MaxConnections = Math.Max(1, maxConnections);
        MaxPerAddress = Math.Max(1, maxPerAddress);
        _clock = clock ?? TimeProvider.System;
        _sweeper = _clock.CreateTimer(_ => Sweep(), null, SweepEvery, SweepEvery);
    }

    public int MaxConnections { get; }

    public int MaxPerAddress { get; }

    /// <summary>Connections open now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>The gate of a server's options.</summary>
    public static ConnectionGate For(ServerOptions options)
    {
        var max = ConnectionLimit.Resolve(options);
        return new ConnectionGate(max, ConnectionLimit.ResolvePerAddress(options, max), TrustedProxy.Parse(options.TrustedProxies));
    }

    /// <summary>Kestrel's connection middleware: admits or closes, and keeps count until the connection ends.</summary>
    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = ClientAddress.Normalize((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (!TryEnter(address))
        {
            // Returning closes it: accepted and closed at once, without a log line each.
            return;
        }

        var tracked = new TrackedConnection(connection, address, _clock.GetTimestamp());
        _open[connection.ConnectionId] = tracked;
        connection.Items[typeof(TrackedConnection)] = tracked;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection.ConnectionId, out _);
            Leave(address);
        }
    }

    /// <summary>The request middleware: marks the connection busy while a request runs on it.</summary>
    public Func<HttpContext, RequestDelegate, Task> TrackRequests => async (context, next) =>
    {
        var tracked = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(TrackedConnection), out var item) == true
            ? item as TrackedConnection
            : null;
        if (tracked is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        tracked.BeginRequest();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            tracked.EndRequest(_clock.GetTimestamp());
        }
    };

    /// <summary>Asks idle connections to close when the node is near its limit; the timer runs it each second.</summary>
    internal void Sweep()
    {
        if (Count < MaxConnections * PressureShare)
        {
            return;
        }

        var now = _clock.GetTimestamp();
        foreach (var connection in _open.Values)
        {
            if (!connection.Busy && _clock.GetElapsedTime(connection.IdleSince, now) >= IdleUnderPressure)
            {
                connection.RequestClose();
            }
        }
    }

    public ValueTask DisposeAsync() => _sweeper.DisposeAsync();

    private bool TryEnter(IPAddress? address)
    {
        lock (_perAddress)
        {
            if (_count >= MaxConnections)
            {
                return false;
            }

            // A proxy carries every client's requests: only the node's limit holds it.
            if (address is not null && !_proxies.Contains(address))
            {
                var held = _perAddress.GetValueOrDefault(address);
                if (held >= MaxPerAddress)
                {
                    return false;
                }

                _perAddress[address] = held + 1;
            }

            _count++;
            return true;
        }
    }

    private void Leave(IPAddress? address)
    {
        lock (_perAddress)
        {
            _count--;
            if (address is not null && _perAddress.TryGetValue(address, out var held))
            {
                if (held <= 1)
                {
                    _perAddress.Remove(address);
                }
                else
                {
                    _perAddress[address] = held - 1;
                }
            }
        }
    }
}
