namespace Versefold.App.Storage;

/// <summary>What the ranking server made of a report (通報).</summary>
public enum ReportOutcome
{
    /// <summary>The report was counted.</summary>
    Counted = 0,

    /// <summary>This player had reported the entry before; the server counted nothing.</summary>
    AlreadyReported = 1,

    /// <summary>No answer, or a refusal for another reason; nothing is known to have been counted.</summary>
    Failed = 2,
}
