/*
 * Serves one fixed byte array at /constant from a minimal Kestrel application, as a baseline
 * without storage or query work. StartAsync is the way to get an instance, and disposing it stops
 * the application before releasing it.
 */
namespace Versefold.LoadTool;

/// <summary>A Kestrel endpoint that answers fixed bytes: the ceiling for any endpoint on this machine.</summary>
internal sealed class ConstantServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ConstantServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ConstantServer> StartAsync(byte[] body, string url = "http://127.0.0.1:0")
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls(url);
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();
        app.MapGet("/constant", (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            // A length set up front avoids a chunked answer and lets clients check for a non-empty
            // body by its header.
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
        });
        await app.StartAsync();
        // Read only after the start, because a request for port 0 gets its real port number then.
        return new ConstantServer(app, new Uri(app.Urls.First()));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
