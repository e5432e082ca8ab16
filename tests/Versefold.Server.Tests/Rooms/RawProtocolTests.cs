using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>
/// The hub spoken to as the README describes it, with a bare WebSocket and SignalR's JSON framing (records ending in
/// 0x1E): what a client in another language would do, with no SignalR library.
/// </summary>
public sealed class RawProtocolTests
{
    private const char RecordSeparator = '\u001e';

    [Fact]
    public async Task A_client_written_from_the_protocol_alone_can_meet_and_pass_a_turn()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await ConnectAsync(server.Host.Address);
        using var b = await ConnectAsync(server.Host.Address);

        await InvokeAsync(a, "1", "JoinLobby", "詠み人", "1.0.0");
        var lobby = await NextAsync(a, "JoinedLobby");
        Assert.Equal("詠み人", lobby.GetProperty("name").GetString());
        Assert.Equal("1.0.0", lobby.GetProperty("version").GetString());
        Assert.Equal("default", lobby.GetProperty("lobby").GetString());
        Assert.Matches("^[0-9a-f]{16}$", lobby.GetProperty("userId").GetString());
        await InvokeAsync(a, "2", "JoinRandomOrCreateRoom", "raw-room", 2);
        var created = await NextAsync(a, "JoinedRoom");
        Assert.True(created.GetProperty("created").GetBoolean());
        Assert.Equal(lobby.GetProperty("userId").GetString(), created.GetProperty("room").GetProperty("masterUserId").GetString());

        await InvokeAsync(b, "1", "JoinLobby", "連歌師", "1.0.0");
        await NextAsync(b, "JoinedLobby");
        await InvokeAsync(b, "2", "JoinRandomOrCreateRoom", "another", 2);
        var joined = await NextAsync(b, "JoinedRoom");
        Assert.False(joined.GetProperty("created").GetBoolean());
        Assert.Equal("raw-room", joined.GetProperty("room").GetProperty("name").GetString());
        var entered = await NextAsync(a, "PlayerEntered");
        Assert.Equal("連歌師", entered.GetProperty("player").GetProperty("name").GetString());

        await InvokeAsync(a, "3", "Call", 1, "NextStateRPC", new object[] { 3, "古池や" });
        var called = await NextAsync(b, "Called");
        Assert.Equal("""[3,"古池や"]""", called.GetProperty("arguments").GetRawText());

        // A refusal is a completion (type 3) with an error for the invocation's id.
        await InvokeAsync(a, "4", "Call", 1, new string('m', 65), Array.Empty<object>());
        var completion = await NextOfTypeAsync(a, 3, "4");
        Assert.Contains("method is longer than 64 characters", completion.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    private static async Task<RawClient> ConnectAsync(Uri server)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{server.Authority}/rooms"), CancellationToken.None);
        var client = new RawClient(socket);
        await client.SendAsync("""{"protocol":"json","version":1}""");
        Assert.Equal("{}", (await client.NextMessageAsync()).GetRawText());
        return client;
    }

    private static Task InvokeAsync(RawClient client, string id, string target, params object[] arguments) =>
        client.SendAsync(JsonSerializer.Serialize(new { type = 1, invocationId = id, target, arguments }));

    private static async Task<JsonElement> NextAsync(RawClient client, string target)
    {
        while (true)
        {
            var message = await client.NextMessageAsync();
            if (message.TryGetProperty("type", out var type) && type.GetInt32() == 1 && message.GetProperty("target").GetString() == target)
            {
                return message.GetProperty("arguments")[0];
            }
        }
    }

    private static async Task<JsonElement> NextOfTypeAsync(RawClient client, int type, string invocationId)
    {
        while (true)
        {
            var message = await client.NextMessageAsync();
            if (message.TryGetProperty("type", out var kind) && kind.GetInt32() == type
                && message.TryGetProperty("invocationId", out var id) && id.GetString() == invocationId)
            {
                return message;
            }
        }
    }

    /// <summary>A WebSocket that splits what it receives into SignalR's records.</summary>
    private sealed class RawClient(ClientWebSocket socket) : IDisposable
    {
        private readonly Queue<string> _records = new();

        public Task SendAsync(string json) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(json + RecordSeparator), WebSocketMessageType.Text, true, CancellationToken.None);

        public async Task<JsonElement> NextMessageAsync()
        {
            while (_records.Count == 0)
            {
                foreach (var record in (await ReceiveAsync()).Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
                {
                    _records.Enqueue(record);
                }
            }

            using var document = JsonDocument.Parse(_records.Dequeue());
            return document.RootElement.Clone();
        }

        public void Dispose() => socket.Dispose();

        private async Task<string> ReceiveAsync()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var buffer = new byte[16 * 1024];
            using var text = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer, limit.Token);
                text.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);
            return Encoding.UTF8.GetString(text.ToArray());
        }
    }
}
