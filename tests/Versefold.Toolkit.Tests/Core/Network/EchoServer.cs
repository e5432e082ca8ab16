/*
 * Serves canned HTTP answers on the loopback address so that connector tests can use real sockets.
 * The constructor picks a port, starts the listener and then runs ServeAsync in the background,
 * which accepts requests until the listener is closed. Answer handles an accepted request in its
 * own task, chooses the reply by the URL path and closes the response at the end. Dispose closes
 * the listener, which is also the signal that ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Versefold.Toolkit.Tests.Core.Network;

/// <summary>
/// A real HTTP server on 127.0.0.1: "/echo" answers the method, the headers it was sent and the
/// body; "/status/N" answers status N; "/huge" answers a body over the connector's limit;
/// "/slow" answers after a second.
/// </summary>
internal sealed class EchoServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public EchoServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // The listener must be started before the loop, because ServeAsync tests IsListening first
        // and would return at once on a listener that is not yet running.
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        // Closing makes the pending GetContextAsync throw, and ServeAsync takes that as its end.
        // The wait comes afterwards and is limited to five seconds, so a stuck loop cannot hang
        // the test run.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's closing.
        }
    }

    /// <summary>A port nothing listens on (it was free a moment ago).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is disposed on return, which
        // releases the port for the caller to bind or to leave unused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // The task is not awaited, so a "/slow" request does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Answer(context));
        }
    }

    private static async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            var path = request.Url!.AbsolutePath;
            if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                // The slice drops the prefix, so "/status/404" leaves "404" and sets status 404.
                response.StatusCode = int.Parse(path["/status/".Length..]);
                await Write(response, "status body");
            }
            else if (path == "/huge")
            {
                // One byte over 16 MiB, 16,777,217 in all. The loop writes 256 full chunks of
                // 65,536 bytes and a last one of a single byte, as Math.Min cuts it to what
                // remains.
                response.ContentLength64 = (16 * 1024 * 1024) + 1;
                var chunk = new byte[64 * 1024];
                for (long sent = 0; sent < response.ContentLength64; sent += chunk.Length)
                {
                    await response.OutputStream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, response.ContentLength64 - sent)));
                }
            }
            else if (path == "/slow")
            {
                await Task.Delay(1000);
                await Write(response, "slow");
            }
            else
            {
                // Any other path ends up here, not "/echo" alone. The reply has the method and
                // three header lines first, so the body starts at line index 4; a header that was
                // not sent leaves its value blank.
                using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var text = new StringBuilder();
                text.Append(request.HttpMethod).Append('\n');
                text.Append("Content-Type=").Append(request.ContentType).Append('\n');
                text.Append("Accept=").Append(request.Headers["Accept"]).Append('\n');
                text.Append("X-Test=").Append(request.Headers["X-Test"]).Append('\n');
                text.Append(body);
                await Write(response, text.ToString());
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Already closed by the client.
            }
        }
    }

    private static async Task Write(HttpListenerResponse response, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.ContentType = "text/plain; charset=utf-8";
        // The length counts encoded bytes, not characters, and has to be set before the first
        // write sends the headers.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
    }
}
