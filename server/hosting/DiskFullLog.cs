namespace Versefold.Server.Hosting;

/// <summary>
/// Counts the writes refused for a full disk and says so once per interval with the count: a full disk
/// refuses every write, and a line for each would fill the log as fast as the requests come.
/// </summary>
public sealed class DiskFullLog : IAsyncDisposable
{
    private readonly ILogger _logger;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _pending;

    /// <summary>Starts summarising every <paramref name="interval"/>.</summary>
    public DiskFullLog(ILogger logger, TimeSpan interval)
    {
        _logger = logger;
        _interval = interval > TimeSpan.Zero ? interval : TimeSpan.FromSeconds(10);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Counts one write refused for the full disk.</summary>
    public void Add() => Interlocked.Increment(ref _pending);

    /// <summary>Writes the count gathered so far.</summary>
    public void Flush()
    {
        var count = Interlocked.Exchange(ref _pending, 0);
        if (count > 0)
        {
            ServerLog.DiskFull(_logger, count, (int)_interval.TotalSeconds);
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
}
