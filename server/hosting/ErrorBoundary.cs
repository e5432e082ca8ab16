namespace Versefold.Server.Hosting;

/// <summary>Turns a fault inside the server into a 500 with an error body instead of a dropped request.</summary>
internal static class ErrorBoundary
{
    private static readonly byte[] Body = """{"error":"the server failed to handle the request","code":"server-fault"}"""u8.ToArray();
    private static readonly byte[] UnavailableBody = """{"error":"the ranking store is unavailable; try again shortly","code":"unavailable"}"""u8.ToArray();
    private static readonly byte[] BadRequestBody = """{"error":"the request could not be read","code":"invalid"}"""u8.ToArray();

    public static IApplicationBuilder UseErrorBoundary(this IApplicationBuilder app) => app.Use(next => context =>
    {
        Task running;
        try
        {
            running = next(context);
        }
        catch (Exception e)
        {
            running = Task.FromException(e);
        }

        // Most requests finish synchronously; only the rest pay for an awaiting wrapper.
        return running.IsCompletedSuccessfully ? Task.CompletedTask : GuardAsync(context, running);
    });

    private static async Task GuardAsync(HttpContext context, Task running)
    {
        try
        {
            await running.ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The client's fault (framing, a slow body), not the server's: its own status, no error log.
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            context.Response.Headers.Connection = "close";
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(BadRequestBody).ConfigureAwait(false);
        }
        catch (Versefold.Server.Storage.StoreFaultException e) when (!context.Response.HasStarted)
        {
            // The node's own state (a full disk, a damaged file), logged where it is found, not per request.
            if (e.Status == StatusCodes.Status507InsufficientStorage)
            {
                context.RequestServices.GetService<DiskFullLog>()?.Add();
            }

            context.Response.Clear();
            context.Response.StatusCode = e.Status;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Tree.ErrorBody(e.Message, e.Code))).ConfigureAwait(false);
        }
        catch (Storage.StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // Not this request's fault nor a bug here: the client may try again shortly.
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server");
            ServerLog.StoreUnavailable(logger, LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value), e.InnerException?.Message ?? e.Message);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "2";
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(UnavailableBody).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted)
        {
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Versefold.Server");
            ServerLog.Failed(logger, LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value), e);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(Body).ConfigureAwait(false);
        }
    }
}
