/*
 * Covers what the server logs about refused writes, and that logging does not slow it down. One
 * test runs the server as a process whose output is left unread; the others use an in-process
 * server with a LogCapture and look at the recorded lines. Escaping is checked twice, once through
 * a real request and once directly on LogText.Escape.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Versefold.Server.Hosting;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

public sealed class LogTests
{
    [Theory]
    [InlineData("Information")]
    [InlineData("Debug")]
    public async Task AConsoleNobodyReadsNeverHoldsUpRequests(string level)
    {
        using var folder = new TempFolder();
        // Debug writes a line for every refusal: the pipe fills within the first thousand.
        using var server = await ServerProcess.StartAsync(folder.Path, ["--log-level", level], readOutput: false);
        // If the server blocked on its full output pipe, the 5 s timeout would fail the test
        // instead of letting it hang.
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(5) };

        var refused = 0;
        // Eight workers send 500 writes each, 4000 in all, every one with a key the server refuses
        // with 400.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async worker =>
        {
            for (var i = 0; i < 500; i++)
            {
                using var content = new StringContent("{}");
                using var response = await client.PutAsync($"/db/ranking/solo/not-a-key-{worker}-{i}.json", content);
                Assert.Equal(400, (int)response.StatusCode);
                // The workers share this counter, so a plain increment could lose counts.
                Interlocked.Increment(ref refused);
            }
        }));

        Assert.Equal(4000, refused);
        using var health = await client.GetAsync("/health");
        Assert.True(health.IsSuccessStatusCode);
    }

    [Fact]
    public async Task RefusalsOfOneAddressAreCountedNotLoggedOneByOne()
    {
        var log = new LogCapture();
        // The block ends before the log is read, because disposing the server is what writes the
        // summary.
        await using (var server = await TestServer.StartAsync(
            o =>
            {
                o.MinimumLogLevel = LogLevel.Information;
                // Far longer than the test runs, so no timed summary can split the 50 refusals
                // over two lines.
                o.RefusalLogSeconds = 600;
            },
            log))
        {
            for (var i = 0; i < 50; i++)
            {
                using var response = await server.PutAsync("ranking/solo/bad", TestServer.Record());
                Assert.Equal(400, (int)response.StatusCode);
            }
        }

        // Stopping writes what was counted.
        var lines = log.Lines.Where(l => l.Category == "Versefold.Server.Refusals").Select(l => l.Text).ToList();
        Assert.Equal(["Refused writes from 127.0.0.1 in the last 600 s: 50 by the rules, 0 over the rate limit"], lines);
    }

    [Fact]
    public async Task ControlCharactersFromRequestsAreEscapedInTheLog()
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o.MinimumLogLevel = LogLevel.Debug, log);
        // %0D, %1B and %5B decode to a carriage return, an escape character and "[". The first two
        // must appear escaped in the log, while the bracket is printable and stays as it is.
        using var request = new HttpRequestMessage(HttpMethod.Put, "/db/ranking/solo/y%0D%1B%5B31mRED.json") { Content = new StringContent(TestServer.Record()) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(400, (int)response.StatusCode);

        var refusal = Assert.Single(log.Lines, l => l.Text.StartsWith("Refused a write to", StringComparison.Ordinal)).Text;
        Assert.Contains(@"y\u000D\u001B[31mRED", refusal);
        Assert.DoesNotContain(log.Lines, l => l.Text.Any(char.IsControl));
    }

    [Theory]
    [InlineData("plain/path", "plain/path")]
    [InlineData("a\rb\nc", @"a\u000Db\u000Ac")]
    [InlineData("\u001b[31mRED\u001b[0m", @"\u001B[31mRED\u001B[0m")]
    [InlineData(@"back\slash", @"back\\slash")]
    [InlineData("line\u2028sep", @"line\u2028sep")]
    [InlineData("𠮷野", "𠮷野")]
    [InlineData("", "")]
    public void EscapeLeavesNoControlCharacter(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
    }
}
