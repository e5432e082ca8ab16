namespace Versefold.App.Tests.Compose;

/// <summary>A clock that always answers one local wall-clock time in a chosen time zone.</summary>
internal sealed class FixedClock : TimeProvider
{
    private readonly DateTimeOffset _now;
    private readonly TimeZoneInfo _zone;

    public FixedClock(DateTime localTime, TimeSpan utcOffset)
    {
        _zone = TimeZoneInfo.CreateCustomTimeZone("fixed", utcOffset, "fixed", "fixed");
        _now = new DateTimeOffset(DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified), utcOffset);
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => _now.ToUniversalTime();
}
