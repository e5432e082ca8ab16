using System.Globalization;
using Versefold.App.Compose;
using Versefold.App.Tests.Compose;

namespace Versefold.App.Tests.Theme;

/// <summary>
/// The days a prompt test runs on: the year's turns, a leap day, both sides of midnight in Japan, and the days
/// with the shortest and the longest season word of the shipped list. Tests run on a clock they set, never the machine's.
/// </summary>
internal static class PromptDays
{
    public static TheoryData<string> All => new()
    {
        "2027-01-01T00:30:00+09:00", // 1 January in Japan, still 31 December in UTC
        "2028-02-29T12:00:00+09:00",
        "2026-12-31T23:30:00+09:00",
        "2026-12-23T14:59:00Z",      // 23:59 in Japan
        "2026-12-23T15:00:00Z",      // midnight in Japan: the next day's prompt
        "2026-02-07T12:00:00+09:00", // 梅（うめ）: the shortest word and reading
        "2026-03-25T12:00:00+09:00", // 鳥雲に入る: the longest word
        "2026-04-06T12:00:00+09:00", // 八十八夜（はちじゅうはちや）: the longest reading
    };

    /// <summary>The days whose words draw the least and the most ink, for the screen captures.</summary>
    public static TheoryData<string> Ink => new()
    {
        "2026-02-07T12:00:00+09:00",
        "2026-03-25T12:00:00+09:00",
        "2026-04-06T12:00:00+09:00",
        "2026-12-25T12:00:00+09:00",
    };

    public static DateTimeOffset Parse(string instant) => DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture);

    /// <summary>Sets the game's clock to <paramref name="instant"/> until disposed; the clock before comes back then.</summary>
    public static IDisposable ClockAt(string instant) => new ClockScope(Clock(instant));

    /// <summary>A clock standing at <paramref name="instant"/>, in the time zone of its offset.</summary>
    public static TimeProvider Clock(string instant)
    {
        var at = Parse(instant);
        return new FixedClock(at.DateTime, at.Offset);
    }

    private sealed class ClockScope : IDisposable
    {
        private readonly TimeProvider _before = TimeUtil.Clock;

        public ClockScope(TimeProvider clock) => TimeUtil.Clock = clock;

        public void Dispose() => TimeUtil.Clock = _before;
    }
}
