/*
 * Tests the time helper that counts seconds from 1970 on the local wall clock and formats such
 * counts as text. The tests put a FixedClock, and in one case a seeded Random, into TimeUtil's
 * static properties, so the results do not depend on the machine's time or zone. Those properties
 * are shared by the whole process, so Dispose puts the system ones back after each test.
 */
using System.Text.RegularExpressions;
using Versefold.App.Compose;

namespace Versefold.App.Tests.Compose;

public sealed class TimeUtilTests : IDisposable
{
    private static readonly DateTime MayDay = new(2019, 5, 1, 12, 34, 56);

    public void Dispose()
    {
        TimeUtil.Clock = TimeProvider.System;
        TimeUtil.Random = Random.Shared;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-5)]
    public void CurrentSecondsCountsTheLocalWallClockWithoutZoneConversion(int offsetHours)
    {
        TimeUtil.Clock = new FixedClock(MayDay, TimeSpan.FromHours(offsetHours));

        var unixSeconds = new DateTimeOffset(MayDay, TimeSpan.FromHours(offsetHours)).ToUnixTimeSeconds();

        // Adding the offset back cancels the zone. At +9 the real Unix time is 1556681696, and
        // adding 32400 gives 1556714096, the same count as at offset 0.
        Assert.Equal(unixSeconds + (offsetHours * 3600), TimeUtil.CurrentSeconds);
        Assert.Equal("2019-05-01 12:34:56", TimeUtil.GetTimeStampBySecnods(TimeUtil.CurrentSeconds));
    }

    [Fact]
    public void CurrentSecondsTruncatesFractionsTowardZero()
    {
        TimeUtil.Clock = new FixedClock(new DateTime(1970, 1, 1, 0, 0, 1, 999), TimeSpan.Zero);
        Assert.Equal(1, TimeUtil.CurrentSeconds);

        // This is 1.5 seconds before the base time. Truncation gives -1, where rounding down would
        // give -2.
        TimeUtil.Clock = new FixedClock(new DateTime(1969, 12, 31, 23, 59, 58, 500), TimeSpan.Zero);
        Assert.Equal(-1, TimeUtil.CurrentSeconds);
    }

    [Theory]
    [InlineData(0L, "1970-01-01 00:00:00")]
    [InlineData(32400L, "1970-01-01 09:00:00")]
    [InlineData(1556714096L, "2019-05-01 12:34:56")]
    [InlineData(-1L, "1969-12-31 23:59:59")]
    [InlineData(-86400L * 365, "1969-01-01 00:00:00")]
    public void GetTimeStampBySecnodsFormatsTheCountFromBaseTime(long seconds, string expected)
    {
        // The last case is 365 days back, and 1969 had 365 days, so it lands exactly on New Year.
        Assert.Equal(expected, TimeUtil.GetTimeStampBySecnods(seconds));
    }

    [Theory]
    [InlineData(long.MaxValue, "9999-12-31 23:59:59")]
    [InlineData(long.MinValue, "0001-01-01 00:00:00")]
    public void GetTimeStampBySecnodsKeepsToTheCalendarForCountsOutOfRange(long seconds, string expected)
    {
        // Counts beyond what DateTime can hold stop at its first or last second and do not throw.
        Assert.Equal(expected, TimeUtil.GetTimeStampBySecnods(seconds));
    }

    [Theory]
    [InlineData("yyyy-MM-dd HH:mm", "2019-05-01 12:34")]
    [InlineData("yyyy-MM-dd-HH-mm-ss", "2019-05-01-12-34-56")]
    [InlineData(TimeUtil.DefaultFormat, "2019-05-01 12:34:56")]
    public void GetTimeStampFormatsTheLocalTime(string format, string expected)
    {
        TimeUtil.Clock = new FixedClock(MayDay, TimeSpan.FromHours(9));
        // False leaves out the random suffix, and the text shows the clock's local time, not UTC.
        Assert.Equal(expected, TimeUtil.GetTimeStamp(format, false));
    }

    [Fact]
    public void GetTimeStampWithRandomAppendsThreeDigitsFrom000To099()
    {
        TimeUtil.Clock = new FixedClock(MayDay, TimeSpan.FromHours(9));
        // A fixed seed makes every run draw the same numbers, so the checks for both ends below
        // cannot fail by chance.
        TimeUtil.Random = new Random(7);
        var suffixes = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var stamp = TimeUtil.GetTimeStamp("yyyy-MM-dd-HH-mm-ss", true);
            // The suffix follows the seconds directly: "56", then a fixed 0 and two digits, so its
            // value stays below 100.
            Assert.Matches(new Regex("^2019-05-01-12-34-560[0-9]{2}$"), stamp);
            suffixes.Add(int.Parse(stamp[^3..], System.Globalization.CultureInfo.InvariantCulture));
        }

        // With 2000 draws over 100 values, both ends should turn up; 0 and 99 show that neither is
        // cut off.
        Assert.Contains(0, suffixes);
        Assert.Contains(99, suffixes);
    }

    [Fact]
    public void BaseTimeIsAPlainCalendarValue()
    {
        Assert.Equal(new DateTime(1970, 1, 1), TimeUtil.BaseTime);
        // DateTime equality ignores Kind, so the check above would pass for a UTC value as well.
        Assert.Equal(DateTimeKind.Unspecified, TimeUtil.BaseTime.Kind);
    }
}
