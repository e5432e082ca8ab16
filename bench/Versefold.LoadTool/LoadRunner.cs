/*
 * Measures an asynchronous operation under steady concurrency and condenses the timings into a
 * LoadResult. RunAsync calls RunLoopsAsync twice, first as a discarded warm-up and then recording.
 * Each loop writes only to its own Loop object, so no lock is needed, and the lists are merged
 * once all loops have ended.
 */
using System.Diagnostics;

namespace Versefold.LoadTool;

/// <summary>
/// Runs an operation from a fixed number of concurrent loops for a bounded time and request count,
/// and measures every call.
/// </summary>
internal static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(string target, LoadSettings settings, Func<Task<bool>> operation)
    {
        // Warm-up: the same loops, not measured.
        await RunLoopsAsync(settings.Concurrency, TimeSpan.FromSeconds(settings.WarmupSeconds), settings.MaxRequests, operation, record: false);
        // The counter covers the whole process, so a server hosted here adds its allocations to
        // those of the client.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var started = Stopwatch.GetTimestamp();
        var loops = await RunLoopsAsync(settings.Concurrency, TimeSpan.FromSeconds(settings.Seconds), settings.MaxRequests, operation, record: true);
        // Real elapsed time, including calls that began before the deadline and ended after it.
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        var latencies = loops.SelectMany(l => l.Latencies).ToArray();
        Array.Sort(latencies);
        // Picks an element of the sorted list without interpolation: for 5 latencies, 0.50 gives
        // index (int)2.5 = 2, the middle one. Min keeps the index inside the array, and an empty
        // list gives 0.
        double Percentile(double p) => latencies.Length == 0 ? 0 : Ticks(latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))]);
        return new LoadResult(target, latencies.Length, loops.Sum(l => l.Failures), seconds,
            Percentile(0.50), Percentile(0.99), latencies.Length == 0 ? 0 : Ticks(latencies[^1]),
            latencies.Length == 0 ? 0 : allocated / latencies.Length);
    }

    private static double Ticks(long timestampTicks) => timestampTicks * 1000.0 / Stopwatch.Frequency;

    private static async Task<Loop[]> RunLoopsAsync(int concurrency, TimeSpan duration, long maxRequests, Func<Task<bool>> operation, bool record)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long issued = 0;
        var loops = Enumerable.Range(0, concurrency).Select(_ => new Loop()).ToArray();
        await Task.WhenAll(loops.Select(loop => Task.Run(async () =>
        {
            // The deadline is checked only between calls, so one already running is finished. Each
            // increment claims one call from the budget that all loops share, which keeps the
            // total within maxRequests.
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref issued) <= maxRequests)
            {
                var start = Stopwatch.GetTimestamp();
                // A false result is a counted failure, but an exception ends this loop and
                // surfaces from WhenAll after the other loops finish.
                var ok = await operation().ConfigureAwait(false);
                if (!ok)
                {
                    loop.Failures++;
                }

                if (record)
                {
                    loop.Latencies.Add(Stopwatch.GetTimestamp() - start);
                }
            }
        })));
        return loops;
    }

    private sealed class Loop
    {
        public List<long> Latencies { get; } = new(capacity: 1 << 16);

        public long Failures { get; set; }
    }
}
