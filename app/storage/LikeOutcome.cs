namespace Versefold.App.Storage;

/// <summary>What the ranking server made of a like.</summary>
public enum LikeOutcome
{
    /// <summary>The like was counted.</summary>
    Counted = 0,

    /// <summary>This player had liked the entry before; the server counted nothing.</summary>
    AlreadyLiked = 1,

    /// <summary>No answer, or a refusal for another reason; nothing is known to have been counted.</summary>
    Failed = 2,
}
