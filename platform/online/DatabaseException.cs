namespace Versefold.Platform.Online;

/// <summary>A failed read or write of the tree database; the failed task of the operation carries it.</summary>
public sealed class DatabaseException : Exception
{
    /// <summary>Creates the failure with the server's status code (0 when no answer came).</summary>
    public DatabaseException(string message, int statusCode = 0, Exception? inner = null)
        : this(message, statusCode, null, inner)
    {
    }

    /// <summary>Creates the failure with the server's status code and the stable code of its refusal's body.</summary>
    public DatabaseException(string message, int statusCode, string? errorCode, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
        ErrorCode = errorCode;
    }

    /// <summary>The HTTP status of the refusal, or 0 when the request got no answer or never left.</summary>
    public int StatusCode { get; }

    /// <summary>The "code" of the server's refusal (e.g. "already-liked"); null without an answer or without one in the body.</summary>
    public string? ErrorCode { get; }
}
