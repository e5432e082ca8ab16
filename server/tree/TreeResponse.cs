using System.Text;
using System.Text.Json;

namespace Versefold.Server.Tree;

/// <summary>An answer of the tree: a status and a JSON body, and for a 429 the seconds to wait.</summary>
public readonly record struct TreeResponse(int Status, byte[] Body, int RetryAfterSeconds = 0)
{
    /// <summary>The JSON null, for absent paths.</summary>
    public static readonly TreeResponse Null = new(StatusCodes.Status200OK, "null"u8.ToArray());

    /// <summary>A successful answer with a JSON text.</summary>
    public static TreeResponse Ok(string json) => new(StatusCodes.Status200OK, Encoding.UTF8.GetBytes(json));

    /// <summary>A refusal with the body {"error": "...", "code": "..."}.</summary>
    public static TreeResponse Refused(TreeError error, int retryAfter = 0) =>
        new(error.Status, JsonSerializer.SerializeToUtf8Bytes(new ErrorBody(error.Message, error.BodyCode), ErrorBodyContext.Default.ErrorBody), retryAfter);
}
