namespace Versefold.App.Compose.Round;

/// <summary>How a write to the 句会 went.</summary>
public enum RoundWriteOutcome
{
    /// <summary>The server took it.</summary>
    Done,

    /// <summary>A word of the poem or the name may not be posted.</summary>
    Blocked,

    /// <summary>The round is no longer open for it (posting or choosing has closed).</summary>
    Closed,

    /// <summary>Refused otherwise: one's own poem, a repeat, no picks left.</summary>
    Refused,

    /// <summary>No answer: offline, or the server failed.</summary>
    Failed,
}
