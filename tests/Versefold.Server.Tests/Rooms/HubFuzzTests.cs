/*
 * Runs seeded scripts of valid, malformed and hostile frames from 24 raw clients against a live
 * test server, then checks that the hub empties itself and still works. NextFrame builds each
 * frame from the helpers below it, and all scripts are drawn from one Random before any client
 * connects, so a seed fixes what is sent though not how the clients interleave. Up to eight
 * scripts play at once, each with DrainAsync reading beside it. The sockets are then left open and
 * silent, so the hub has to drop them by its own timeout before its counts are checked and two
 * fresh clients share a room.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

/// <summary>
/// Seeded random and hostile traffic on the hub, beside the /db fuzz: invocations of every method with good and bad
/// arguments, frames that are not JSON, records of unknown types, deep nesting, oversized messages, clients that fall
/// silent or vanish. Nothing may fault the server, no connection may outlive the silent time once it stops sending,
/// and once every client is gone the hub holds nothing.
/// </summary>
public sealed class HubFuzzTests
{
    private const int Clients = 24;
    private const int FramesPerClient = 60;
    /// <summary>
    /// One value sets the server's client timeout, the length of a scripted pause and the final
    /// bound, so these stay in step when it changes.
    /// </summary>
    private const double SilentSeconds = 1.5;

    /// <summary>
    /// The last three names are there to be refused: one matches no method, and the other two are
    /// members of SignalR's Hub base class rather than callable targets. Invocation gives any name
    /// it has no case for an empty argument list.
    /// </summary>
    private static readonly string[] Methods =
    [
        "JoinLobby", "JoinRandomRoom", "JoinRandomOrCreateRoom", "CreateRoom", "JoinRoom", "LeaveRoom", "SetRoomOpen",
        "SetRoomVisible", "Call", "NoSuchMethod", "OnConnectedAsync", "Dispose",
    ];

    /// <summary>
    /// The seed is named in the timing failure, so a failing script can be drawn again; the timing
    /// between clients still varies from run to run.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Random_and_hostile_frames_never_fault_the_hub_and_leave_nothing_behind(int seed)
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            options =>
            {
                options.MinimumLogLevel = LogLevel.Information;
                options.Rooms.KeepAliveSeconds = 0.5;
                // RawHubClient has no ping timer of its own, so a client that stops sending really
                // is silent and this timeout must catch it.
                options.Rooms.ClientTimeoutSeconds = SilentSeconds;
                options.Rooms.Versions = "1.0.0,1.0.1";
            },
            log);
        var random = new Random(seed);
        // ToList at both levels forces every draw here, on one thread. Left lazy, the parallel
        // bodies would share the Random, which is not thread-safe, and the seed would no longer
        // fix the scripts.
        var scripts = Enumerable.Range(0, Clients).Select(_ => Enumerable.Range(0, FramesPerClient).Select(_ => NextFrame(random)).ToList()).ToList();
        var held = new List<RawHubClient>();

        // Bounds the sending phase only; the waits after it have their own limits.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await Parallel.ForEachAsync(scripts, new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = deadline.Token }, async (script, ct) =>
        {
            var client = await RawHubClient.ConnectAsync(server.Host.Address, ct: ct);
            // Reads while the script is sent, so that answers do not pile up unread. A WebSocket
            // allows one send and one receive at the same time, so no other code may receive on
            // this client meanwhile.
            var reading = DrainAsync(client, ct);
            foreach (var frame in script)
            {
                try
                {
                    if (frame is null)
                    {
                        // A pause past the silent time: the hub drops the client, and the rest of its script meets a closed socket.
                        await Task.Delay(TimeSpan.FromSeconds(SilentSeconds + 1), ct);
                        continue;
                    }

                    await client.SendBytesAsync(frame, ct);
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or ObjectDisposedException
                    || (e is OperationCanceledException && !ct.IsCancellationRequested))
                {
                    // The hub closed the connection (a close record, a message too large, silence): the client is done.
                    break;
                }
            }

            // Gives the reader 10 ms to end and swallows a timeout or fault through the empty
            // continuation. WaitAsync gives up only the waiting; it does not stop the read itself.
            await reading.WaitAsync(TimeSpan.FromMilliseconds(10), ct).ContinueWith(_ => { }, TaskScheduler.Default);
            // Up to eight bodies finish concurrently and List is not thread-safe. The client is
            // kept rather than disposed, so its socket stays open for the silence check.
            lock (held)
            {
                held.Add(client);
            }
        });

        // Every client now sends nothing and keeps its socket open: each must be dropped within the silent time.
        var quietSince = DateTime.UtcNow;
        await RoomSilenceTests.WaitUntilAsync(() => server.Host.Rooms.ConnectionCount == 0);
        // Allows 4.5 seconds: the 1.5 of permitted silence and 3 of slack.
        Assert.True(DateTime.UtcNow - quietSince < TimeSpan.FromSeconds(SilentSeconds + 3), $"seed {seed}: a silent connection outlived the silent time");
        await RoomSilenceTests.WaitUntilAsync(() => server.Host.Connections.Count <= 1);
        Assert.Equal(0, server.Host.Rooms.LobbyCount);
        Assert.Equal(0, server.Host.Rooms.RoomCount);
        // Disposing any earlier would close the sockets from this side and empty the hub even if
        // its timeout did not work.
        held.ForEach(c => c.Dispose());

        // The hub still serves a fresh duet, and nothing was a fault of the server.
        using var a = await RawHubClient.ConnectAsync(server.Host.Address);
        using var b = await RawHubClient.ConnectAsync(server.Host.Address);
        await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
        await a.InvokeAsync("2", "CreateRoom", "after-fuzz", 2, true);
        // InvokeAsync returns once the frame is sent, so this wait is what ensures the room exists
        // before the second client tries to join it.
        await a.NextEventAsync(RoomEvents.JoinedRoom);
        await b.InvokeAsync("1", "JoinLobby", "b", "1.0.0");
        await b.InvokeAsync("2", "JoinRoom", "after-fuzz");
        await b.NextEventAsync(RoomEvents.JoinedRoom);
        // The two checks differ: the first goes by level, the second catches the phrase even in a
        // line logged below Error.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("server fault", StringComparison.Ordinal));
    }

    /// <summary>
    /// Discards messages until the token is cancelled or a read fails. A closed socket, 30 seconds
    /// without a message and a disposed client are normal ends here, so they must not surface as
    /// test failures.
    /// </summary>
    private static async Task DrainAsync(RawHubClient client, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await client.NextMessageAsync(TimeSpan.FromSeconds(30), ct);
            }
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or JsonException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>The next frame a client sends, or null for a pause past the silent time.</summary>
    private static byte[]? NextFrame(Random random)
    {
        // One draw picks the kind of frame. The arms are tried from the top, so each bound takes
        // what the ones above left: 55 to 59 is a ping, 84 and 85 are the pause (2 in 100, about
        // one per script of 60), and 90 to 99 put two records into one message.
        var roll = random.Next(100);
        return roll switch
        {
            < 55 => Record(Invocation(random)),
            < 60 => Record("""{"type":6}"""),
            < 64 => Record($$"""{"type":{{random.Next(-2, 120)}}}"""),
            < 67 => Record($$"""{"type":1,"invocationId":"d","target":"Call","arguments":[1,"m",{{Deep(random.Next(20, 3000))}}]}"""),
            < 70 => Record($$"""{"type":{{random.Next(2, 6)}},"invocationId":"{{random.Next()}}","result":{{Deep(random.Next(1, 80))}}}"""),
            < 76 => RandomBytes(random),
            < 80 => Record(Truncate(Invocation(random), random)),
            < 82 => Record($$"""{"type":1,"target":"Call","arguments":[1,"big","{{new string('x', random.Next(60_000, 70_000))}}"]}"""),
            < 84 => Record("""{"type":7}"""),
            < 86 => null,
            < 90 => Record($$"""{"type":1,"invocationId":"s","target":"{{Methods[random.Next(Methods.Length)]}}","arguments":{{RandomJson(random, 3)}}}"""),
            _ => Encoding.UTF8.GetBytes(Invocation(random) + "\u001e" + Invocation(random) + "\u001e"),
        };
    }

    /// <summary>
    /// Builds a well-formed invocation whose values may still break the hub's limits; broken JSON
    /// comes from NextFrame's other arms.
    /// </summary>
    private static string Invocation(Random random)
    {
        var method = Methods[random.Next(Methods.Length)];
        object?[] arguments = method switch
        {
            "JoinLobby" => [Text(random, 40), random.Next(4) switch { 0 => "1.0.0", 1 => "1.0.1", 2 => Text(random, 40), _ => null }],
            "JoinRandomOrCreateRoom" => [Text(random, 70), random.Next(-2, 20)],
            "CreateRoom" => [Text(random, 70), random.Next(-2, 20), random.Next(2) == 0],
            "JoinRoom" => [random.Next(3) == 0 ? "r0" : Text(random, 70)],
            "SetRoomOpen" or "SetRoomVisible" => [random.Next(2) == 0],
            "Call" => [random.Next(), Text(random, 70), JsonSerializer.Deserialize<JsonElement>(RandomJson(random, 4))],
            _ => [],
        };
        // One time in eight a surplus 1 is appended, so even a method without parameters is called
        // with an argument.
        if (random.Next(8) == 0)
        {
            // The wrong number of arguments.
            arguments = [.. arguments, 1];
        }

        return JsonSerializer.Serialize(new { type = 1, invocationId = random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture), target = method, arguments });
    }

    /// <summary>
    /// Gives null one time in twelve, otherwise 0 to maxLength - 1 pieces. A limit of 40 or 70
    /// lands on both sides of the hub's 32-character names and 64-character room names. A piece
    /// outside the BMP takes two UTF-16 units, so 39 pieces can be 78 units long.
    /// </summary>
    private static string? Text(Random random, int maxLength)
    {
        if (random.Next(12) == 0)
        {
            return null;
        }

        var length = random.Next(maxLength);
        var text = new StringBuilder();
        for (var i = 0; i < length; i++)
        {
            text.Append(random.Next(6) switch
            {
                0 => "𠮷",
                1 => "\u200B",
                2 => (char)random.Next(0x3041, 0x3097),
                _ => (char)random.Next('a', 'z' + 1),
            });
        }

        // Half of the one-piece texts become "r0", the name JoinRoom also favours, so that clients
        // collide on a room instead of each naming its own.
        return length == 1 && random.Next(2) == 0 ? "r0" : text.ToString();
    }

    /// <summary>
    /// At depth 0 only the four scalar arms can be drawn, which ends the recursion. From depth 4
    /// the deepest result is three containers around a bracketed Deep(39), 43 levels, which stays
    /// under the serializer's default limit of 64 when Invocation parses it.
    /// </summary>
    private static string RandomJson(Random random, int depth) => random.Next(depth <= 0 ? 4 : 7) switch
    {
        0 => "null",
        1 => random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
        2 => JsonSerializer.Serialize(Text(random, 10) ?? ""),
        3 => random.Next(2) == 0 ? "true" : "1e400",
        4 => "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => RandomJson(random, depth - 1))) + "]",
        5 => "{" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(i => $"\"k{i}\":" + RandomJson(random, depth - 1))) + "}",
        _ => "[" + Deep(random.Next(40)) + "]",
    };

    /// <summary>
    /// Deep(3) is [[[]]]. Deep(0) is empty and no JSON value, so RandomJson wraps it in brackets;
    /// NextFrame asks for at least 1.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// Cuts off at least the last character, so the closing brace of an invocation is gone and the
    /// record is incomplete JSON.
    /// </summary>
    private static string Truncate(string text, Random random) => text[..random.Next(1, text.Length)];

    /// <summary>
    /// The last byte is overwritten with the record separator, so the hub sees a finished record
    /// and has to parse the noise instead of waiting for more.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 200)];
        random.NextBytes(bytes);
        bytes[^1] = 0x1e;
        return bytes;
    }

    private static byte[] Record(string json) => Encoding.UTF8.GetBytes(json + "\u001e");
}
