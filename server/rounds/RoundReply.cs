using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Versefold.Server.Rounds;

/// <summary>An answer of the round: a status and a JSON body, with Retry-After for a rate-limited write.</summary>
public sealed class RoundReply(int status, Action<Utf8JsonWriter> write, int retryAfterSeconds = 0) : IResult
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>The HTTP status.</summary>
    public int Status => status;

    /// <summary>A refusal with the body {"error": message, "code": code}; without a code, the general one of the status.</summary>
    public static RoundReply Refuse(int status, string message, string? code = null, int retryAfterSeconds = 0) =>
        new(status, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("error", message);
            writer.WriteString("code", code ?? Tree.ErrorCodes.ForStatus(status));
            writer.WriteEndObject();
        }, retryAfterSeconds);

    /// <summary>A 200 answer written by <paramref name="write"/>.</summary>
    public static RoundReply Ok(Action<Utf8JsonWriter> write) => new(StatusCodes.Status200OK, write);

    /// <inheritdoc />
    public async Task ExecuteAsync(HttpContext httpContext)
    {
        using var buffer = new MemoryStream(512);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }

        httpContext.Response.StatusCode = status;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        httpContext.Response.ContentLength = buffer.Length;
        if (retryAfterSeconds > 0)
        {
            httpContext.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        }

        await httpContext.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), httpContext.RequestAborted).ConfigureAwait(false);
    }
}
