using Versefold.Server.Prompts;

namespace Versefold.Server.Rounds;

/// <summary>The times of one day's round and its phase at an instant; the day is the JST day.</summary>
public sealed class RoundSchedule(RoundOptions options)
{
    /// <summary>The instant the day begins in Japan.</summary>
    public static DateTimeOffset Start(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), PromptCalendar.Offset);

    /// <summary>When posting closes on <paramref name="day"/>.</summary>
    public DateTimeOffset PostingCloses(DateOnly day) => Start(day) + options.PostingCloses;

    /// <summary>When choosing closes on <paramref name="day"/>.</summary>
    public DateTimeOffset ChoosingCloses(DateOnly day) => Start(day) + options.ChoosingCloses;

    /// <summary>The phase of <paramref name="day"/>'s round at <paramref name="now"/>.</summary>
    public RoundPhase PhaseAt(DateOnly day, DateTimeOffset now) =>
        now < Start(day) ? RoundPhase.Upcoming
        : now < PostingCloses(day) ? RoundPhase.Posting
        : now < ChoosingCloses(day) ? RoundPhase.Choosing
        : RoundPhase.Results;

    /// <summary>The word of a phase in answers.</summary>
    public static string Name(RoundPhase phase) => phase switch
    {
        RoundPhase.Posting => "posting",
        RoundPhase.Choosing => "choosing",
        RoundPhase.Results => "results",
        _ => "upcoming",
    };
}
