namespace Versefold.Server.Storage;

/// <summary>How a batch of record writes ended.</summary>
public enum WriteStatus
{
    /// <summary>Every write of the batch was committed.</summary>
    Applied,

    /// <summary>A create met an existing record; nothing was written.</summary>
    RecordExists,

    /// <summary>An increment met no record; nothing was written.</summary>
    RecordMissing,

    /// <summary>An increment met a record whose like is not a counter or would overflow; nothing was written.</summary>
    LikeNotIncrementable,

    /// <summary>The player of an increment has liked the record before; nothing was written.</summary>
    AlreadyLiked,

    /// <summary>The player of a report has reported the record before; nothing was written.</summary>
    AlreadyReported,
}
