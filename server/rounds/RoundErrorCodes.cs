namespace Versefold.Server.Rounds;

/// <summary>The stable codes of the round's own refusals; the others take the general code of their status.</summary>
public static class RoundErrorCodes
{
    /// <summary>A write outside its phase, or to another day's round.</summary>
    public const string Closed = "round-closed";

    /// <summary>A day that has not begun in Japan.</summary>
    public const string NotBegun = "round-not-begun";

    /// <summary>The list while posting is open.</summary>
    public const string NotShownYet = "poems-not-shown-yet";

    /// <summary>A pick of one's own poem.</summary>
    public const string OwnPoem = "own-poem";

    /// <summary>A second pick of a poem by the same player.</summary>
    public const string AlreadyPicked = "already-picked";

    /// <summary>A fourth pick.</summary>
    public const string NoPicksLeft = "no-picks-left";
}
