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
        var tree = app.ApplicationServices.GetRequiredService<TreeService>();
        var options = app.ApplicationServices.GetRequiredService<ServerOptions>();
        return app.Map("/db", branch => branch.Run(context => HandleAsync(context, tree, options)));
    }

    private static async Task HandleAsync(HttpContext context, TreeService tree, ServerOptions options)
    {
        var fullPath = context.Request.Path.Value ?? "";
        if (!fullPath.StartsWith('/') || !fullPath.EndsWith(Suffix, StringComparison.Ordinal))
        {
            await WriteAsync(context, TreeResponse.Refused(TreeError.NotFound("tree paths are /db/{path}.json"))).ConfigureAwait(false);
            return;
        }

        var path = fullPath[1..^Suffix.Length];
        var ct = context.RequestAborted;
        var method = context.Request.Method;
        TreeResponse response;
        if (HttpMethods.IsGet(method))
        {
            var rawQuery = context.Request.QueryString.Value ?? "";
            if (!tree.TryAnswerFromCache(path, rawQuery, out response))
            {
                response = await tree.ReadAsync(path, rawQuery, context.Request.Query, ct).ConfigureAwait(false);
            }
        }
        else if (HttpMethods.IsPut(method) || HttpMethods.IsPatch(method))
        {
            var body = await RequestBody.ReadAsync(context, options.MaxBodyBytes).ConfigureAwait(false);
            if (body is null)
            {
                response = TreeResponse.Refused(new TreeError(
                    StatusCodes.Status400BadRequest, $"the body is larger than {options.MaxBodyBytes} bytes; nothing was written"));
            }
            else
            {
                response = HttpMethods.IsPut(method)
                    ? await tree.SetAsync(path, body, ct).ConfigureAwait(false)
                    : await tree.UpdateAsync(path, body, ct).ConfigureAwait(false);
            }
        }
        else if (HttpMethods.IsDelete(method))
        {
            response = TreeResponse.Refused(TreeError.Forbidden("records are never removed"));
        }
        else
        {
            context.Response.Headers.Allow = "GET, PUT, PATCH";
            response = TreeResponse.Refused(new TreeError(
                StatusCodes.Status405MethodNotAllowed, $"{method} is not supported; use GET, PUT or PATCH with a client-generated key"));
        }

        await WriteAsync(context, response).ConfigureAwait(false);
    }

    private static Task WriteAsync(HttpContext context, TreeResponse response)
    {
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = response.Body.Length;
        return context.Response.Body.WriteAsync(response.Body, 0, response.Body.Length, context.RequestAborted);
    }
}
