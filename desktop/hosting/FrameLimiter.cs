using System.Diagnostics;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// Keeps frames at least one period apart. Sleeps most of the wait and spins the last
/// millisecond, since a sleep may overshoot by about that much.
/// </summary>
internal sealed class FrameLimiter
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _nextFrameTicks;

    /// <summary>
    /// Waits until the next frame of <paramref name="framesPerSecond"/> is due; returns at once when 0 or less.
    /// Without <paramref name="precise"/> (nothing changed on screen) it only sleeps: a late frame shows nothing new.
    /// </summary>
    public void Wait(int framesPerSecond, bool precise = true)
    {
        if (framesPerSecond <= 0)
        {
            _nextFrameTicks = 0;
            return;
        }

        var period = Stopwatch.Frequency / framesPerSecond;
        var now = _clock.ElapsedTicks;
        if (_nextFrameTicks == 0 || now - _nextFrameTicks > period)
        {
            // First frame, or far behind: start counting again instead of rushing to catch up.
            _nextFrameTicks = now + period;
            return;
        }

        var remaining = _nextFrameTicks - now;
        var sleepMs = (int)(remaining * 1000 / Stopwatch.Frequency) - (precise ? 1 : 0);
        if (sleepMs > 0)
        {
            Thread.Sleep(sleepMs);
        }

        while (precise && _clock.ElapsedTicks < _nextFrameTicks)
        {
            Thread.SpinWait(20);
        }

        _nextFrameTicks += period;
    }
}
