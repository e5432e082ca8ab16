/*
 * Starts the server with a word list written by the test, to show that such a list is served in
 * place of the shipped one and that a malformed one stops the start.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Prompts;

public sealed class OperatorListTests
{
    [Fact]
    public async Task The_operator_can_serve_a_list_of_their_own()
    {
        using var folder = new TempFolder();
        var list = Path.Combine(folder.Path, "my-words.tsv");
        await File.WriteAllTextAsync(list, "# our own\n冬\t雪\tゆき\t白いもの\n春\t梅\tうめ\t香る花\n");
        var clock = new SettableClock(DateTimeOffset.Parse("2026-12-23T03:00:00Z", CultureInfo.InvariantCulture));
        await using var server = await TestServer.StartAsync(o =>
        {
            o.PromptsFile = list;
            o.Clock = clock;
        });

        var today = await server.Client.GetFromJsonAsync<JsonElement>("/prompts/today.json");
        var tomorrow = await server.Client.GetFromJsonAsync<JsonElement>("/prompts/2026-12-24.json");

        // Two words on two days in a row must both turn up. Sorting leaves open which comes first,
        // so the test does not depend on how the list maps days to words.
        Assert.Equal(["梅", "雪"], new[] { today.GetProperty("word").GetString(), tomorrow.GetProperty("word").GetString() }.Order());
    }

    [Fact]
    public async Task A_bad_list_stops_the_start_with_the_line_to_fix()
    {
        using var folder = new TempFolder();
        var list = Path.Combine(folder.Path, "broken.tsv");
        // The second line has two fields where the first has four, and the error must name that
        // line.
        await File.WriteAllTextAsync(list, "冬\t雪\tゆき\t白いもの\n冬\t霜\n");

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(o => o.PromptsFile = list));
        Assert.Contains("broken.tsv line 2", error.Message, StringComparison.Ordinal);
    }
}
