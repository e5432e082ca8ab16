/*
 * Speaks HTTP/1.1 as hand-written bytes over a raw socket, because an ordinary client would frame
 * its bodies correctly. Each test starts its own server, connects with RawHttp, sends the head of
 * a PUT to ranking/solo and then a body that is malformed, cut short, too slow or too large. Where
 * a reply is due, its status, text and Connection header are checked, and most tests also wait for
 * the server to close the socket. Two tests capture the log too, since a client's fault must not
 * show up there as a warning or error.
 */
using Microsoft.Extensions.Logging;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

/// <summary>Bodies whose framing is broken: a client fault answered with its status, no error log, the connection closed.</summary>
public sealed class FramingTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The first string only labels a failing assertion. The second is everything after the Host
    /// header: the framing header, the blank line and the body. In the second row the chunk
    /// announces 2 bytes, so a line end is due after "ab" but "cd" follows; in the third the size
    /// has more than the 16 hex digits that fit in 64 bits.
    /// </summary>
    public static TheoryData<string, string> BrokenFraming => new()
    {
        { "a bad chunk size", "Transfer-Encoding: chunked\r\n\r\nzz\r\n" },
        { "a chunk longer than announced", "Transfer-Encoding: chunked\r\n\r\n2\r\nabcdef\r\n0\r\n\r\n" },
        { "a chunk size past 64 bits", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFF\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenFraming))]
    public async Task BrokenFramingIsABadRequestWithoutAnErrorLog(string kind, string headersAndBody)
    {
        var log = new LogCapture();
        // Information lets warnings and errors through to the capture; with logging set higher,
        // the last assertion could pass with nothing recorded.
        await using var server = await TestServer.StartAsync(o => o.MinimumLogLevel = LogLevel.Information, log);
        using var raw = await RawHttp.ConnectAsync(server.Host.Address);
        await raw.SendAsync($"PUT /db/ranking/solo/{TestServer.NewKey()}.json HTTP/1.1\r\nHost: x\r\n{headersAndBody}");

        var (status, headers, body) = await raw.ReadResponseAsync(Wait);
        Assert.True(status == 400, $"{kind}: {status} {body}");
        Assert.Contains("\"error\"", body);
        Assert.Contains("connection: close", headers);
        // The header only announces the close; this waits up to 15 s for the socket to end.
        Assert.True(await raw.IsClosedByServerAsync(Wait), kind);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The first row promises 200 bytes and sends 11. The second sends its 5-byte chunk in full,
    /// but neither the line end after it nor the closing zero chunk.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 200\r\n\r\n{\"author1\":")]
    [InlineData("Transfer-Encoding: chunked\r\n\r\n5\r\n{\"aut")]
    public async Task ABodyCutShortByAHalfCloseWritesNothingAndClosesTheConnection(string headersAndBody)
    {
        await using var server = await TestServer.StartAsync();
        var key = TestServer.NewKey();
        using var raw = await RawHttp.ConnectAsync(server.Host.Address);
        await raw.SendAsync($"PUT /db/ranking/solo/{key}.json HTTP/1.1\r\nHost: x\r\n{headersAndBody}");

        // Only the sending side is shut, so the server sees the end of the body while the test can
        // still observe the server's own close.
        raw.ShutdownSend();

        Assert.True(await raw.IsClosedByServerAsync(Wait));
        // A key with nothing stored reads as JSON null, so this shows that the partial body left
        // no record.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
        Assert.Equal(200, (int)(await server.Client.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task ABodyThatArrivesTooSlowlyIsATimeout()
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o.MinimumLogLevel = LogLevel.Information, log);
        using var raw = await RawHttp.ConnectAsync(server.Host.Address);
        // 16000 bytes stay below the 16384-byte body limit, so size cannot be the cause of the
        // refusal. At one byte a second the body would need over four hours.
        await raw.SendAsync($"PUT /db/ranking/solo/{TestServer.NewKey()}.json HTTP/1.1\r\nHost: x\r\nContent-Length: 16000\r\n\r\n");

        // One byte a second, far below the least data rate; the answer comes after its grace period.
        using var trickle = new CancellationTokenSource();
        // The writer runs beside the read below, because the answer has to arrive while the body
        // is still being sent.
        var sending = Task.Run(async () =>
        {
            // Two endings are expected: cancellation from the test, or a failed write once the
            // server has closed the connection. Any other exception surfaces where the task is
            // awaited.
            try
            {
                while (!trickle.IsCancellationRequested)
                {
                    await raw.Stream.WriteAsync("x"u8.ToArray(), trickle.Token);
                    await Task.Delay(1000, trickle.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        });
        var (status, headers, body) = await raw.ReadResponseAsync(Wait);
        // Cancel comes before the await, otherwise the loop could go on writing. The await then
        // ends the writer before the socket is disposed.
        await trickle.CancelAsync();
        await sending;

        Assert.True(status == 408, $"{status} {body}");
        Assert.Contains("too slowly", body);
        Assert.Contains("connection: close", headers);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task ABodyOverTheLimitClosesTheConnectionCleanly()
    {
        await using var server = await TestServer.StartAsync();
        using var raw = await RawHttp.ConnectAsync(server.Host.Address);
        // The lyric alone is 17408 characters, so the announced length is already over the limit
        // of 16384.
        var body = TestServer.Record(lyric: new string('x', 17 * 1024));
        await raw.SendAsync($"PUT /db/ranking/solo/{TestServer.NewKey()}.json HTTP/1.1\r\nHost: x\r\nContent-Length: {body.Length}\r\n\r\n{body}");

        var (status, headers, answer) = await raw.ReadResponseAsync(Wait);
        Assert.Equal(400, status);
        Assert.Contains("larger than 16384 bytes", answer);
        Assert.Contains("connection: close", headers);
        Assert.True(await raw.IsClosedByServerAsync(Wait));

        // A client that reads the header opens a new connection and goes on.
        using var health = await server.Client.GetAsync("/health");
        Assert.True(health.IsSuccessStatusCode);
    }
}
