namespace Versefold.Server.Rounds;

/// <summary>Where a day's round stands.</summary>
public enum RoundPhase
{
    /// <summary>The day has not begun in Japan.</summary>
    Upcoming,

    /// <summary>投句: poems are taken, withdrawn and replaced.</summary>
    Posting,

    /// <summary>選句: the poems are shown without names and picked.</summary>
    Choosing,

    /// <summary>結果: the picks and the authors are shown.</summary>
    Results,
}
