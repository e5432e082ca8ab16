using Microsoft.AspNetCore.Http.Features;
using Versefold.Server.Tree;

namespace Versefold.Server.Hosting;

/// <summary>Reads a request body whole, up to a limit.</summary>
internal static class RequestBody
{
    /// <summary>
    /// The body, or the refusal to answer instead: 400 for a body over the limit or broken framing
    /// (a bad chunk, a body cut short), 408 for one that arrives too slowly. After a refusal the
    /// rest of the body is unread, so the connection is closed after the answer.
    /// </summary>
    public static async Task<(byte[]? Body, TreeError? Error)> ReadAsync(HttpContext context, long limit)
    {
        if (context.Request.ContentLength > limit)
        {
            return (null, TooLarge(context, limit));
        }

        // Kestrel stops reading past the limit, so a body without a length cannot grow unbounded either.
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit;
        }

        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(context, limit));
        }
        catch (BadHttpRequestException e)
        {
            return (null, BrokenFraming(context, e.StatusCode));
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Kestrel reports a chunk size that overflows as an I/O fault, not as a bad request.
            return (null, BrokenFraming(context, StatusCodes.Status400BadRequest));
        }

        return buffer.Length > limit ? (null, TooLarge(context, limit)) : (buffer.ToArray(), null);
    }

    private static TreeError BrokenFraming(HttpContext context, int status)
    {
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server");
        ServerLog.BadRequestBody(logger, LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value), status);
        CloseAfterAnswer(context);
        return status == StatusCodes.Status408RequestTimeout
            ? new TreeError(StatusCodes.Status408RequestTimeout, "the body arrived too slowly; nothing was written")
            : TreeError.Invalid("the body's framing is broken (a bad chunk or a body cut short); nothing was written");
    }

    private static TreeError TooLarge(HttpContext context, long limit)
    {
        CloseAfterAnswer(context);
        return TreeError.Invalid($"the body is larger than {limit} bytes; nothing was written");
    }

    private static void CloseAfterAnswer(HttpContext context) => context.Response.Headers.Connection = "close";
}
