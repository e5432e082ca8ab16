namespace Versefold.Server.Tree;

/// <summary>
/// A refused request: the HTTP status, the message for the "error" field and the stable code for the "code"
/// field (clients tell refusals apart by the code, never by the message's words).
/// </summary>
public sealed record TreeError(int Status, string Message, string? Code = null)
{
    /// <summary>The code written to the body: the one given, else the status's general one.</summary>
    public string BodyCode => Code ?? ErrorCodes.ForStatus(Status);

    /// <summary>Malformed or invalid input (400).</summary>
    public static TreeError Invalid(string message) => new(StatusCodes.Status400BadRequest, message);

    /// <summary>A path or write the rules forbid (403).</summary>
    public static TreeError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);

    /// <summary>Something the request needs does not exist (404).</summary>
    public static TreeError NotFound(string message) => new(StatusCodes.Status404NotFound, message);

    /// <summary>The request clashes with what is stored (409).</summary>
    public static TreeError Conflict(string message, string? code = null) => new(StatusCodes.Status409Conflict, message, code);
}
