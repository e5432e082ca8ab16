namespace Versefold.Platform.Online;

/// <summary>A failed read or write of the tree database; the failed task of the operation carries it.</summary>
public sealed class DatabaseException : Exception
{
    /// <summary>Creates the failure with the server's status code (0 when no answer came).</summary>
    public DatabaseException(string message, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The HTTP status of the refusal, or 0 when the request got no answer or never left.</summary>
    public int StatusCode { get; }
}
