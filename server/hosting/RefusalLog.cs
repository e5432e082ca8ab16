using System.Collections.Concurrent;

namespace Versefold.Server.Hosting;

/// <summary>
/// Counts refused writes per client address and writes one line per address and interval, so a
/// flood of refusals costs a few lines, not one line each. Each refusal itself goes to the debug level.
/// </summary>
public sealed class RefusalLog : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Counts> _pending = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Action<ILogger, string, long, long, int> _summary;

    /// <summary>Starts summarising every <paramref name="interval"/>, in the ranking's line unless another <paramref name="summary"/> is given.</summary>
    public RefusalLog(ILogger logger, TimeSpan interval, Action<ILogger, string, long, long, int>? summary = null)
    {
        _logger = logger;
        _summary = summary ?? ServerLog.RefusalsSummary;
        _interval = interval > TimeSpan.Zero ? interval : TimeSpan.FromSeconds(10);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Counts one refusal of <paramref name="client"/>: by the rules, or over the rate limit.</summary>
    public void Add(string client, bool rateLimited)
    {
        var counts = _pending.GetOrAdd(client, static _ => new Counts());
        if (rateLimited)
        {
            Interlocked.Increment(ref counts.RateLimited);
        }
        else
        {
            Interlocked.Increment(ref counts.Refused);
        }
    }

    /// <summary>Writes the counts gathered so far.</summary>
    public void Flush()
    {
        foreach (var (client, counts) in _pending)
        {
            var limited = Interlocked.Exchange(ref counts.RateLimited, 0);
            var refused = Interlocked.Exchange(ref counts.Refused, 0);
            if (limited + refused > 0)
            {
                _summary(_logger, LogText.Escape(client), refused, limited, (int)_interval.TotalSeconds);
            }
            else
            {
                // Quiet for a whole interval: forget the address.
                _pending.TryRemove(client, out _);
            }
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        Flush();
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_interval);
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
        {
            Flush();
        }
    }

    private sealed class Counts
    {
        public long Refused;
        public long RateLimited;
    }
}
