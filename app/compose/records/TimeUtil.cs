using System.Globalization;

namespace Versefold.App.Compose;

/// <summary>
/// Clock helpers. Seconds counts are the local wall clock counted from 1970-01-01 00:00:00
/// with no time-zone conversion, so a stamp shows the poster's local time wherever it is read.
/// </summary>
public static class TimeUtil
{
    /// <summary>The date pattern of <see cref="GetTimeStampBySecnods"/>.</summary>
    public const string DefaultFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>1970-01-01 00:00:00 as a plain calendar value.</summary>
    public static readonly DateTime BaseTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly double MinSeconds = (DateTime.MinValue - BaseTime).TotalSeconds;
    private static readonly double MaxSeconds = (DateTime.MaxValue - BaseTime).TotalSeconds;

    /// <summary>Where the current time comes from; tests put a fixed clock here (process-wide on purpose: no game sets it).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Random source of the time-stamp suffix; tests may seed it.</summary>
    internal static Random Random { get; set; } = Random.Shared;

    /// <summary>Seconds of the local wall clock since 1970-01-01 00:00:00, truncated toward zero.</summary>
    public static long CurrentSeconds => (long)(LocalNow - BaseTime).TotalSeconds;

    private static DateTime LocalNow => DateTime.SpecifyKind(Clock.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    /// <summary>
    /// The current local time in <paramref name="format"/>; with <paramref name="withRamdom"/>
    /// a three-digit suffix from 000 to 099 is appended.
    /// </summary>
    public static string GetTimeStamp(string format, bool withRamdom)
    {
        var stamp = LocalNow.ToString(format, CultureInfo.InvariantCulture);
        if (!withRamdom)
        {
            return stamp;
        }

        return stamp + Random.Next(0, 100).ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The local wall-clock time of a seconds count, as "yyyy-MM-dd HH:mm:ss".
    /// Counts beyond the calendar's range show its first or last second instead of failing.
    /// </summary>
    public static string GetTimeStampBySecnods(long seconds)
    {
        var clamped = Math.Clamp((double)seconds, MinSeconds, MaxSeconds);
        var time = clamped <= MinSeconds ? DateTime.MinValue
            : clamped >= MaxSeconds ? DateTime.MaxValue
            : BaseTime.AddSeconds(clamped);
        return time.ToString(DefaultFormat, CultureInfo.InvariantCulture);
    }
}
