/*
 * Pairs HTTP statuses with machine-readable refusal codes: a caller that knows the exact cause
 * uses a constant directly, and ForStatus derives one from the status alone.
 */
namespace Versefold.Server.Tree;

/// <summary>The stable codes of the "code" field of a refusal's body.</summary>
public static class ErrorCodes
{
    public const string Invalid = "invalid";
    public const string Forbidden = "forbidden";
    public const string NotFound = "not-found";
    public const string Timeout = "timeout";
    public const string Conflict = "conflict";
    /// <summary>
    /// ForStatus never returns this or the next two codes; a bare 409 gives "conflict", so the
    /// refusing code must pick the particular one itself.
    /// </summary>
    public const string RecordExists = "record-exists";
    public const string AlreadyLiked = "already-liked";
    public const string AlreadyReported = "already-reported";
    /// <summary>
    /// Doubles as the general code of 422.
    /// </summary>
    public const string BlockedWord = "blocked-word";
    public const string TooManyRequests = "too-many-requests";
    public const string Unavailable = "unavailable";
    /// <summary>
    /// Also the fallback for any status ForStatus does not list, client errors included: 413 gives
    /// "server-fault".
    /// </summary>
    public const string ServerFault = "server-fault";
    /// <summary>
    /// Like "disk-full", set only explicitly; a bare 503 maps to "unavailable".
    /// </summary>
    public const string OutOfService = "out-of-service";
    public const string DiskFull = "disk-full";

    /// <summary>The general code of a status, for a refusal that has no more particular one.</summary>
    public static string ForStatus(int status) => status switch
    {
        StatusCodes.Status400BadRequest => Invalid,
        StatusCodes.Status403Forbidden => Forbidden,
        StatusCodes.Status404NotFound => NotFound,
        StatusCodes.Status408RequestTimeout => Timeout,
        StatusCodes.Status409Conflict => Conflict,
        StatusCodes.Status422UnprocessableEntity => BlockedWord,
        StatusCodes.Status429TooManyRequests => TooManyRequests,
        StatusCodes.Status503ServiceUnavailable => Unavailable,
        _ => ServerFault,
    };
}
