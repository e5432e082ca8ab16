/*
 * Loads the processor while a test runs: the constructor starts the threads, which all watch one
 * cancellation token that fires on Dispose or when the time limit runs out.
 */
namespace Versefold.Desktop.Tests.Support;

/// <summary>One spinning thread per core, at the lowest priority, until disposed or <c>limit</c> has passed.</summary>
internal sealed class CpuLoad : IDisposable
{
    private readonly CancellationTokenSource _stop;
    private readonly List<Thread> _threads = new();

    public CpuLoad(TimeSpan limit)
    {
        // Must exist before any thread starts, because Spin reads its token.
        _stop = new CancellationTokenSource(limit);
        for (var i = 0; i < Environment.ProcessorCount; i++)
        {
            var thread = new Thread(Spin) { IsBackground = true, Priority = ThreadPriority.Lowest };
            thread.Start();
            _threads.Add(thread);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Joining before disposing the source ensures that no thread still uses it.
        _threads.ForEach(thread => thread.Join());
        _stop.Dispose();
    }

    private void Spin()
    {
        var token = _stop.Token;
        var x = 0UL;
        while (!token.IsCancellationRequested)
        {
            for (var i = 0; i < 100_000; i++)
            {
                x = (x * 6364136223846793005UL) + 1442695040888963407UL;
            }
        }

        // Uses the result, so the arithmetic can't be dropped as dead code.
        GC.KeepAlive(x);
    }
}
