namespace Versefold.Server.Hosting;

/// <summary>GET /health for probes and for the game's protocol check.</summary>
public static class HealthEndpoint
{
    /// <summary>The protocol number the game checks before it uses the server.</summary>
    public const int Protocol = 1;

    private static readonly byte[] Body = """{"status":"ok","service":"versefold","protocol":1}"""u8.ToArray();

    /// <summary>Maps /health.</summary>
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", static (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            if (context.RequestServices.GetService<Versefold.Server.Storage.IStoreHealth>()?.OutOfServiceCause is { } cause)
            {
                // A probe takes the node out of rotation; the cause is what the operator reads first.
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return context.Response.WriteAsync(System.Text.Json.JsonSerializer.Serialize(
                    new { status = "out of service", service = "versefold", protocol = Protocol, cause }), context.RequestAborted);
            }

            context.Response.ContentLength = Body.Length;
            return context.Response.Body.WriteAsync(Body, 0, Body.Length, context.RequestAborted);
        });
    }
}
