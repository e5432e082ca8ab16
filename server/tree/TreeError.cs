namespace Versefold.Server.Tree;

/// <summary>A refused request: the HTTP status and the message for the "error" field.</summary>
public sealed record TreeError(int Status, string Message)
{
    /// <summary>Malformed or invalid input (400).</summary>
    public static TreeError Invalid(string message) => new(StatusCodes.Status400BadRequest, message);

    /// <summary>A path or write the rules forbid (403).</summary>
    public static TreeError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);

    /// <summary>Something the request needs does not exist (404).</summary>
    public static TreeError NotFound(string message) => new(StatusCodes.Status404NotFound, message);

    /// <summary>The request clashes with what is stored (409).</summary>
    public static TreeError Conflict(string message) => new(StatusCodes.Status409Conflict, message);
}
