namespace Versefold.App.Storage;

/// <summary>What the ranking server made of a post.</summary>
public enum PostOutcome
{
    /// <summary>The ranking holds the poem.</summary>
    Posted = 0,

    /// <summary>No answer, or a refusal another try may get past; nothing was stored.</summary>
    Failed = 1,

    /// <summary>Refused for a word of the poem or a name: trying again will not help.</summary>
    Refused = 2,
}
