/*
 * Answers each request under /db by turning its method, path and body into a TreeService call and
 * writing the resulting TreeResponse. UseTree hooks HandleAsync into the pipeline as the end of
 * its branch. HandleAsync takes the write token first, then checks the path's form, then
 * dispatches by method. MayWrite must stay ahead of SetAsync, UpdateAsync and RefuseWrite, which
 * count on the first token being paid.
 */
using Versefold.Server.Hosting;

namespace Versefold.Server.Tree;

/// <summary>The HTTP face of the tree: /db/{path}.json with GET, PUT and PATCH.</summary>
public static class TreeEndpoints
{
    private const string Suffix = ".json";

    /// <summary>
    /// Serves /db ahead of endpoint routing: one path prefix needs no route matching, and the
    /// hot reads skip it.
    /// </summary>
    public static IApplicationBuilder UseTree(this IApplicationBuilder app)
    {
        // Resolved once while the pipeline is built, so the same two instances serve all requests
        // and a missing registration fails at startup.
        var tree = app.ApplicationServices.GetRequiredService<TreeService>();
        var options = app.ApplicationServices.GetRequiredService<ServerOptions>();
        return app.Map("/db", branch => branch.Run(context => HandleAsync(context, tree, options)));
    }

    private static async Task HandleAsync(HttpContext context, TreeService tree, ServerOptions options)
    {
        // Map has moved the /db prefix out of Path, so /db/ranking/theme.json arrives as
        // /ranking/theme.json and a bare /db as an empty text.
        var fullPath = context.Request.Path.Value ?? "";
        var method = context.Request.Method;
        var isRead = HttpMethods.IsGet(method);
        // Only what may write is limited; reads skip the limiter entirely.
        var limited = !isRead && !HttpMethods.IsHead(method) && !HttpMethods.IsOptions(method);
        var client = ClientAddress.Of(context);
        TreeResponse response;
        if (limited && !tree.MayWrite(client, out response))
        {
            // Refused before the body is read: the connection cannot be reused.
            context.Response.Headers.Connection = "close";
            await WriteAsync(context, response).ConfigureAwait(false);
            return;
        }

        if (!fullPath.StartsWith('/') || !fullPath.EndsWith(Suffix, StringComparison.Ordinal))
        {
            var notFound = TreeError.NotFound("tree paths are /db/{path}.json");
            // Refused writes go through RefuseWrite to be logged and counted; other methods get
            // the plain answer.
            await WriteAsync(context, !limited ? TreeResponse.Refused(notFound) : tree.RefuseWrite(fullPath, client, notFound)).ConfigureAwait(false);
            return;
        }

        // Cuts the leading slash and the suffix: /ranking/theme.json becomes ranking/theme, and
        // /.json becomes the empty path, which is the root.
        var path = fullPath[1..^Suffix.Length];
        var ct = context.RequestAborted;
        if (isRead)
        {
            var rawQuery = context.Request.QueryString.Value ?? "";
            // The cache is asked with the raw texts, before Request.Query is touched and parsed.
            // On a miss response is only a default value, so ReadAsync must replace it.
            if (!tree.TryAnswerFromCache(path, rawQuery, out response))
            {
                response = await tree.ReadAsync(path, rawQuery, context.Request.Query, ct).ConfigureAwait(false);
            }
        }
        else if (HttpMethods.IsPut(method) || HttpMethods.IsPatch(method))
        {
            var (body, bodyError) = await RequestBody.ReadAsync(context, options.MaxBodyBytes).ConfigureAwait(false);
            if (body is null)
            {
                // A null body signals a failed read, and bodyError then holds the reason.
                response = tree.RefuseWrite(path, client, bodyError!);
            }
            else
            {
                response = HttpMethods.IsPut(method)
                    ? await tree.SetAsync(path, body, client, ct).ConfigureAwait(false)
                    : await tree.UpdateAsync(path, body, client, ct).ConfigureAwait(false);
            }
        }
        else if (HttpMethods.IsDelete(method))
        {
            response = tree.RefuseWrite(path, client, TreeError.Forbidden("records are never removed"));
        }
        else
        {
            context.Response.Headers.Allow = "GET, PUT, PATCH";
            var unsupported = new TreeError(
                StatusCodes.Status405MethodNotAllowed, $"{method} is not supported; use GET, PUT or PATCH with a client-generated key");
            // HEAD and OPTIONS also end here but took no token, so they are not counted as refused
            // writes; a POST is.
            response = limited ? tree.RefuseWrite(path, client, unsupported) : TreeResponse.Refused(unsupported);
        }

        await WriteAsync(context, response).ConfigureAwait(false);
    }

    private static Task WriteAsync(HttpContext context, TreeResponse response)
    {
        // Status and headers must be set before the body is written, because the first write sends
        // them.
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = response.Body.Length;
        // Zero means no wait applies; a rate-limited answer carries at least 1.
        if (response.RetryAfterSeconds > 0)
        {
            context.Response.Headers.RetryAfter = response.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return context.Response.Body.WriteAsync(response.Body, 0, response.Body.Length, context.RequestAborted);
    }
}
