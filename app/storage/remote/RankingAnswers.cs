using Versefold.Platform.Online;

namespace Versefold.App.Storage.Remote;

/// <summary>What the server made of a write: told by its status and the stable code of its refusal, never by its words.</summary>
internal static class RankingAnswers
{
    /// <summary>The status of a refusal for a word of the block list.</summary>
    public const int BlockedWordStatus = 422;

    public const string RecordExists = "record-exists";
    public const string AlreadyLiked = "already-liked";
    public const string AlreadyReported = "already-reported";

    public static bool IsBlockedWord(Task write) => RefusalOf(write) is { StatusCode: BlockedWordStatus };

    /// <summary>A post; tried again under the same key, a record that exists already is the earlier try that went through unheard.</summary>
    public static PostOutcome OfPost(Task write)
    {
        if (write.IsCompletedSuccessfully || IsConflict(write, RecordExists))
        {
            return PostOutcome.Posted;
        }

        return IsBlockedWord(write) ? PostOutcome.Refused : PostOutcome.Failed;
    }

    public static LikeOutcome OfLike(Task write) =>
        write.IsCompletedSuccessfully ? LikeOutcome.Counted
        : IsConflict(write, AlreadyLiked) ? LikeOutcome.AlreadyLiked
        : LikeOutcome.Failed;

    public static ReportOutcome OfReport(Task write) =>
        write.IsCompletedSuccessfully ? ReportOutcome.Counted
        : IsConflict(write, AlreadyReported) ? ReportOutcome.AlreadyReported
        : ReportOutcome.Failed;

    private static bool IsConflict(Task write, string code) =>
        RefusalOf(write) is { StatusCode: 409 } refusal && refusal.ErrorCode == code;

    private static DatabaseException? RefusalOf(Task write) => write.Exception?.GetBaseException() as DatabaseException;
}
