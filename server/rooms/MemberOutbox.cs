using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>
/// The events of one connection, sent one after another in the order they were posted. Rooms post under
/// their lobby's lock, so every player sees a room's changes in the same order they happened.
/// </summary>
internal sealed class MemberOutbox
{
    private readonly Channel<(string Method, object Payload)> _channel =
        Channel.CreateUnbounded<(string, object)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly int _maxPending;
    private readonly Action _onOverflow;
    private int _pending;

    public MemberOutbox(int maxPending, Action onOverflow)
    {
        _maxPending = Math.Max(1, maxPending);
        _onOverflow = onOverflow;
    }

    /// <summary>Queues an event; a client that has stopped reading is closed rather than buffered without end.</summary>
    public void Post(string method, object payload)
    {
        if (Interlocked.Increment(ref _pending) > _maxPending)
        {
            Interlocked.Decrement(ref _pending);
            _onOverflow();
            return;
        }

        if (!_channel.Writer.TryWrite((method, payload)))
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Sends queued events until <see cref="Complete"/>.</summary>
    public async Task PumpAsync(IClientProxy client)
    {
        var reader = _channel.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    Interlocked.Decrement(ref _pending);
                    await client.SendAsync(item.Method, item.Payload).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The connection has gone; its remaining events have no one to reach.
        }
    }

    /// <summary>No more events: the pump ends after what is queued.</summary>
    public void Complete() => _channel.Writer.TryComplete();
}
