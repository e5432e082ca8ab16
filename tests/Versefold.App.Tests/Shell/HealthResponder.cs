/*
 * Serves one prepared HTTP answer from a raw TCP listener on a loopback port chosen by the system.
 * The constructor builds the bytes, starts listening and launches the accept loop, which handles
 * one connection at a time until DisposeAsync ends it. ClosedAddress serves the opposite case, an
 * address without a listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Versefold.App.Tests.Shell;

/// <summary>A loopback HTTP listener that answers every request with one fixed JSON body (a server of another kind).</summary>
internal sealed class HealthResponder : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly byte[] _response;

    public HealthResponder(string json)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        var body = Encoding.UTF8.GetBytes(json);
        _response = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n")
            .Concat(body).ToArray();
        // Port 0 becomes a real port number only once the listener has started, so the address is
        // read after this.
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    /// <summary>An address where nothing listens: a port that was free a moment ago.</summary>
    public static Uri ClosedAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and stopping both break off a pending accept. The loop is awaited before the
        // token source is disposed because it still uses the token, and the exceptions caught here
        // are its normal way to end.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var read = 0;
            // One read may bring only part of the request, so reading goes on until the blank line
            // after the headers, a closed connection or a full buffer.
            while (read < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), _stop.Token);
                if (n == 0)
                {
                    break;
                }

                read += n;
                if (Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    break;
                }
            }

            await stream.WriteAsync(_response, _stop.Token);
        }
    }
}
