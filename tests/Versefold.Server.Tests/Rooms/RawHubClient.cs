/*
 * Opens a WebSocket to the hub, performs SignalR's JSON handshake and exchanges records with it
 * directly. Sends go out as single text messages, and SendBytesAsync passes bytes on unframed so a
 * test can break the protocol. Receives go through NextMessageAsync, which splits each message
 * into records and queues the surplus; NextEventAsync and NextOfTypeAsync search on top of it and
 * discard what does not match, so tests must ask for records in the order they arrive. Only one
 * reader may use a client at a time, since the queue has no lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Versefold.Server.Tests.Rooms;

/// <summary>
/// The hub spoken to with a bare WebSocket and SignalR's JSON framing (records ending in 0x1E), as a client in
/// another language would; it can also send what no SignalR library would.
/// </summary>
public sealed class RawHubClient : IDisposable
{
    public const char RecordSeparator = '\u001e';

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Null unless a local address was asked for. It is created for this client alone, so Dispose
    /// releases it with the socket.
    /// </summary>
    private readonly HttpMessageInvoker? _invoker;
    /// <summary>
    /// Records that came in one message with an earlier one; they are handed out before the socket
    /// is read again.
    /// </summary>
    private readonly Queue<string> _records = new();

    private RawHubClient(ClientWebSocket socket, HttpMessageInvoker? invoker)
    {
        _socket = socket;
        _invoker = invoker;
    }

    public WebSocketState State => _socket.State;

    /// <summary>Opens ws://{server}/rooms, from <paramref name="local"/> when given, and shakes hands unless told not to.</summary>
    public static async Task<RawHubClient> ConnectAsync(Uri server, IPAddress? local = null, bool handshake = true, CancellationToken ct = default)
    {
        var socket = new ClientWebSocket();
        var invoker = local is null ? null : new HttpMessageInvoker(LocalHandler(local));
        var client = new RawHubClient(socket, invoker);
        // Until this method returns nobody else holds the client, so a failed connect or handshake
        // has to dispose it here.
        try
        {
            var uri = new Uri($"ws://{server.Authority}/rooms");
            await (invoker is null ? socket.ConnectAsync(uri, ct) : socket.ConnectAsync(uri, invoker, ct));
            if (handshake)
            {
                await client.SendAsync("""{"protocol":"json","version":1}""", ct);
                var answer = await client.NextMessageAsync(ct: ct);
                // SignalR accepts a handshake with an empty object and reports a refusal in an
                // error property, so any other text means the connection is unusable.
                if (answer.GetRawText() != "{}")
                {
                    throw new InvalidOperationException($"handshake answered {answer.GetRawText()}");
                }
            }

            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>A handler whose connections leave from <paramref name="local"/> (another loopback address, say).</summary>
    public static SocketsHttpHandler LocalHandler(IPAddress local) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Port 0 lets the system pick a free source port; only the address is fixed.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream takes over the socket from here, and closing it closes the socket.
                // Before this point a failure leaves the socket to the catch block.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public Task SendAsync(string json, CancellationToken ct = default) => SendBytesAsync(Encoding.UTF8.GetBytes(json + RecordSeparator), ct);

    /// <summary>
    /// Adds no record separator: the caller decides whether the bytes are a full record, several or
    /// none. WebSocket permits one send at a time, so await each before the next.
    /// </summary>
    public Task SendBytesAsync(byte[] bytes, CancellationToken ct = default) =>
        _socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct);

    /// <summary>
    /// Completes when the frame is sent, not when the hub has acted on it. The hub's answer is a
    /// record of type 3 with the same id, to be read with NextOfTypeAsync.
    /// </summary>
    public Task InvokeAsync(string id, string target, params object?[] arguments) =>
        SendAsync(JsonSerializer.Serialize(new { type = 1, invocationId = id, target, arguments }));

    public Task PingAsync() => SendAsync("""{"type":6}""");

    /// <summary>The next record from the hub.</summary>
    public async Task<JsonElement> NextMessageAsync(TimeSpan? patience = null, CancellationToken ct = default)
    {
        // Loops because a message may hold no record at all once empty pieces are removed; one
        // holding two records queues both and returns the first.
        while (_records.Count == 0)
        {
            var text = await ReceiveAsync(patience ?? TimeSpan.FromSeconds(10), ct) ?? throw new WebSocketException("the hub closed the connection");
            foreach (var record in text.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                _records.Enqueue(record);
            }
        }

        using var document = JsonDocument.Parse(_records.Dequeue());
        // The clone outlives the document, whose memory is released on return.
        return document.RootElement.Clone();
    }

    /// <summary>The body of the next event named <paramref name="target"/>.</summary>
    public async Task<JsonElement> NextEventAsync(string target)
    {
        while (true)
        {
            var message = await NextMessageAsync();
            // Completions and pings are skipped along with other events. Each skipped record
            // starts a new ten-second wait, so a busy hub can prolong the search.
            if (message.TryGetProperty("type", out var type) && type.GetInt32() == 1 && message.GetProperty("target").GetString() == target)
            {
                return message.GetProperty("arguments")[0];
            }
        }
    }

    /// <summary>The next record of that type for that invocation (3: its completion).</summary>
    public async Task<JsonElement> NextOfTypeAsync(int type, string invocationId)
    {
        while (true)
        {
            var message = await NextMessageAsync();
            if (message.TryGetProperty("type", out var kind) && kind.GetInt32() == type
                && message.TryGetProperty("invocationId", out var id) && id.GetString() == invocationId)
            {
                return message;
            }
        }
    }

    /// <summary>Reads (and drops) what the hub sends until it closes the connection; false when still open after <paramref name="patience"/>.</summary>
    public async Task<bool> ClosedWithinAsync(TimeSpan patience)
    {
        // One limit for the whole wait, however much arrives. It reads the socket directly and
        // past the queue, so use it last on a client.
        using var limit = new CancellationTokenSource(patience);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, limit.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Cancelling a receive aborts the WebSocket, so the client cannot be used after a
            // false answer.
            return false;
        }
        catch (WebSocketException)
        {
            // A connection cut without a close frame counts as closed too.
            return true;
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        _invoker?.Dispose();
    }

    private async Task<string?> ReceiveAsync(TimeSpan patience, CancellationToken ct)
    {
        // Ends on the caller's token or on the patience, whichever comes first; both surface as
        // OperationCanceledException.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(patience);
        var buffer = new byte[16 * 1024];
        using var text = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer, limit.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            text.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        // Decoded only once the message is complete, because a character of several bytes may be
        // split between two 16 KB reads.
        return Encoding.UTF8.GetString(text.ToArray());
    }
}
