namespace Versefold.Server.Storage;

/// <summary>The result of a batch of record writes.</summary>
/// <param name="Status">Applied, or why the whole batch was rolled back.</param>
/// <param name="Failed">The write that stopped the batch, when it was not applied.</param>
/// <param name="LikeCounts">For each write in order: the new count of an increment, null for a create.</param>
public sealed record WriteOutcome(WriteStatus Status, RecordWrite? Failed, IReadOnlyList<long?> LikeCounts)
{
    /// <summary>A rolled-back batch.</summary>
    public static WriteOutcome Refused(WriteStatus status, RecordWrite failed) => new(status, failed, []);
}
