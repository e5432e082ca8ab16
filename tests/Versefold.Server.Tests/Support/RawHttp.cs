using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Versefold.Server.Tests.Support;

/// <summary>One TCP connection to the server that sends bytes as given, for requests no HTTP client would make.</summary>
public sealed class RawHttp : IDisposable
{
    private readonly TcpClient _client;
    private readonly MemoryStream _received = new();

    private RawHttp(IPAddress? local)
    {
        _client = local is null ? new TcpClient() : new TcpClient(new IPEndPoint(local, 0));
    }

    private NetworkStream? _stream;

    public NetworkStream Stream => _stream ??= _client.GetStream();

    /// <summary>Connects, from <paramref name="local"/> when given (another loopback address, say).</summary>
    public static async Task<RawHttp> ConnectAsync(Uri address, IPAddress? local = null)
    {
        var raw = new RawHttp(local);
        try
        {
            await raw._client.ConnectAsync(address.Host, address.Port);
        }
        catch
        {
            raw.Dispose();
            throw;
        }

        return raw;
    }

    /// <summary>Half-closes: no more bytes go out, the answer can still come in.</summary>
    public void ShutdownSend()
    {
        _ = Stream;
        _client.Client.Shutdown(SocketShutdown.Send);
    }

    public Task SendAsync(string text) => Stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    /// <summary>Reads one response: the status, the headers in lower case and the body (by Content-Length).</summary>
    public async Task<(int Status, string Headers, string Body)> ReadResponseAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        var buffer = new byte[8192];
        while (true)
        {
            // Content-Length counts bytes: the body is cut from the bytes, then decoded.
            var received = _received.GetBuffer().AsSpan(0, (int)_received.Length);
            var end = received.IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                var headers = Encoding.UTF8.GetString(received[..end]).ToLowerInvariant();
                var lengthLine = headers.Split("\r\n").FirstOrDefault(l => l.StartsWith("content-length:", StringComparison.Ordinal));
                var length = lengthLine is null ? 0 : int.Parse(lengthLine["content-length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                if (received.Length >= end + 4 + length)
                {
                    var status = int.Parse(headers.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                    var body = Encoding.UTF8.GetString(received.Slice(end + 4, length));
                    var rest = received[(end + 4 + length)..].ToArray();
                    _received.SetLength(0);
                    _received.Write(rest);
                    return (status, headers, body);
                }
            }

            var read = await Stream.ReadAsync(buffer, cancel.Token);
            if (read == 0)
            {
                throw new IOException("the server closed the connection before answering");
            }

            _received.Write(buffer, 0, read);
        }
    }

    /// <summary>True when the server closes the connection within the timeout (a read meets its end).</summary>
    public async Task<bool> IsClosedByServerAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                if (await Stream.ReadAsync(buffer, cancel.Token) == 0)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _client.Dispose();
}
