namespace Versefold.Server.Prompts;

/// <summary>The Japanese calendar day (JST, UTC+9 all year) that decides the prompt.</summary>
public static class PromptCalendar
{
    /// <summary>Japan's offset from UTC; Japan keeps no summer time.</summary>
    public static readonly TimeSpan Offset = TimeSpan.FromHours(9);

    /// <summary>The day in Japan at <paramref name="instant"/>.</summary>
    public static DateOnly DayAt(DateTimeOffset instant) => DateOnly.FromDateTime(instant.ToOffset(Offset).DateTime);

    /// <summary>The day in Japan now.</summary>
    public static DateOnly Today(TimeProvider clock) => DayAt(clock.GetUtcNow());
}
