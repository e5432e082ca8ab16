using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Versefold.Platform.Tests.Online;

/// <summary>
/// A raw loopback listener for answers the real server never gives: silence after accepting,
/// or one canned HTTP answer per connection.
/// </summary>
internal sealed class LoopbackListener : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Task _loop;

    private LoopbackListener(string? cannedAnswer)
    {
        _listener.Start();
        _loop = Task.Run(() => AcceptAsync(cannedAnswer));
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Accepts every connection and never writes a byte.</summary>
    public static LoopbackListener Silent() => new(null);

    /// <summary>Answers every request with <paramref name="status"/> and the JSON <paramref name="body"/>.</summary>
    public static LoopbackListener Answering(int status, string body) =>
        new($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (Exception)
        {
            // The loop ends by the listener being stopped.
        }
        lock (_held)
        {
            _held.ForEach(client => client.Dispose());
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync(string? cannedAnswer)
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            if (cannedAnswer is null)
            {
                lock (_held)
                {
                    _held.Add(client);
                }
                continue;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[8192];
                    var seen = new StringBuilder();
                    while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var read = await stream.ReadAsync(request, _stop.Token);
                        if (read == 0)
                        {
                            return;
                        }
                        seen.Append(Encoding.ASCII.GetString(request, 0, read));
                    }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(cannedAnswer), _stop.Token);
                }
            });
        }
    }
}
