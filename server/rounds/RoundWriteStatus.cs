namespace Versefold.Server.Rounds;

/// <summary>What became of a round write in the store.</summary>
public enum RoundWriteStatus
{
    /// <summary>Done and durable.</summary>
    Done,

    /// <summary>No such poem (or one hidden by reports), or nothing to withdraw or take back.</summary>
    Missing,

    /// <summary>A pick of the player's own poem.</summary>
    OwnPoem,

    /// <summary>The player has picked or reported this poem already.</summary>
    Repeated,

    /// <summary>The player has given every pick.</summary>
    NoPicksLeft,
}
