using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Versefold.Server.Hosting;

/// <summary>One open TCP connection as the <see cref="ConnectionGate"/> sees it: its caller and whether a request is running on it.</summary>
internal sealed class TrackedConnection
{
    private readonly ConnectionContext _context;
    private int _requests;
    private long _idleSince;

    public TrackedConnection(ConnectionContext context, IPAddress? address, long now)
    {
        _context = context;
        Address = address;
        _idleSince = now;
    }

    public IPAddress? Address { get; }

    /// <summary>A request is being served (a room WebSocket is one request for its whole life).</summary>
    public bool Busy => Volatile.Read(ref _requests) > 0;

    /// <summary>When the last request ended, or the connection was accepted (a timestamp of the gate's clock).</summary>
    public long IdleSince => Volatile.Read(ref _idleSince);

    public void BeginRequest() => Interlocked.Increment(ref _requests);

    public void EndRequest(long now)
    {
        Volatile.Write(ref _idleSince, now);
        Interlocked.Decrement(ref _requests);
    }

    /// <summary>Asks Kestrel to close the connection once no request runs on it (at once when it is idle).</summary>
    public void RequestClose()
    {
        try
        {
            _context.Features.Get<IConnectionLifetimeNotificationFeature>()?.RequestClose();
        }
        catch (ObjectDisposedException)
        {
            // It ended between the look and the request; the sweeping timer must never throw.
        }
    }
}
