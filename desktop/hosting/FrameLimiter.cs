using System.Diagnostics;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// Keeps frames at least one period apart. Sleeps the wait in short slices, reading the window's events between
/// them, and spins the last millisecond when the frame must start on time.
/// </summary>
internal sealed class FrameLimiter
{
    /// <summary>Longest sleep between two reads of the window's events.</summary>
    private const int SliceMilliseconds = 2;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _nextFrameTicks;

    /// <summary>
    /// Waits until the next frame of <paramref name="framesPerSecond"/> is due; returns at once when 0 or less.
    /// Without <paramref name="precise"/> (nothing changed on screen) it only sleeps: a late frame shows nothing new.
    /// <paramref name="readEvents"/> runs between the slices: an input method's or a remapped key's event is read
    /// within about a millisecond of its arrival, not at the next frame, so a keymap changed back right after
    /// the key cannot turn it into another (or no) character.
    /// </summary>
    public void Wait(int framesPerSecond, bool precise = true, Action? readEvents = null)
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

        var sleepUntil = _nextFrameTicks - (precise ? Stopwatch.Frequency / 1000 : 0);
        while (_clock.ElapsedTicks < sleepUntil)
        {
            var leftMs = (int)((sleepUntil - _clock.ElapsedTicks) * 1000 / Stopwatch.Frequency);
            if (leftMs <= 0 && precise)
            {
                break;
            }

            Thread.Sleep(readEvents is null ? Math.Max(1, leftMs) : Math.Clamp(leftMs, 1, SliceMilliseconds));
            readEvents?.Invoke();
        }

        while (precise && _clock.ElapsedTicks < _nextFrameTicks)
        {
            Thread.SpinWait(20);
        }

        _nextFrameTicks += period;
    }
}
