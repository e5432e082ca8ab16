using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Versefold.Server.Rooms;

/// <summary>
/// Drops every hub connection that has had no message processed for the silent time, counted from the moment
/// it connects. SignalR's own client time-out only starts at a client's first ping, and a connection that sent a
/// record the hub cannot process reads nothing more; this timer catches both. A dropped connection leaves its room
/// as any lost one does, so its partner is told.
/// </summary>
internal sealed class SilenceWatch : IAsyncDisposable
{
    private readonly ConcurrentDictionary<HubActivity, byte> _watched = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _silentTime;
    private readonly ITimer _timer;

    public SilenceWatch(RoomServiceOptions options, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _silentTime = TimeSpan.FromSeconds(Math.Max(0.1, options.ClientTimeoutSeconds));
        var every = TimeSpan.FromSeconds(Math.Clamp(_silentTime.TotalSeconds / 6, 0.05, 1));
        _timer = _clock.CreateTimer(_ => DropSilent(), null, every, every);
    }

    /// <summary>Connections watched now.</summary>
    public int Count => _watched.Count;

    /// <summary>The hub's connection middleware: watches the connection for its whole life.</summary>
    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var activity = new HubActivity(connection, _clock.GetTimestamp());
        _watched[activity] = 0;
        HubActivity.Current = activity;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _watched.TryRemove(activity, out _);
        }
    }

    /// <summary>Notes a processed message on the connection being read now.</summary>
    public void Touch() => HubActivity.Current?.Touch(_clock.GetTimestamp());

    internal void DropSilent()
    {
        var now = _clock.GetTimestamp();
        foreach (var activity in _watched.Keys)
        {
            if (_clock.GetElapsedTime(activity.LastMessage, now) >= _silentTime && _watched.TryRemove(activity, out _))
            {
                try
                {
                    activity.Connection.Abort(new ConnectionAbortedException("silent past the client time-out"));
                }
                catch (ObjectDisposedException)
                {
                    // It closed by itself between the look and the drop; a timer's callback must never throw.
                }
            }
        }
    }

    public ValueTask DisposeAsync() => _timer.DisposeAsync();
}
