/*
 * Checks the daily prompt and the poems posted to it through a running server. The server reads
 * its time from a clock that the tests can move, so the day can turn without waiting. A day is a
 * date in Japan, and today and a written date lead to the same answers. Expected words come from
 * loading the shipped list directly and asking it for the same date.
 */
using System.Globalization;
using System.Text.Json;
using Versefold.Server.Prompts;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Prompts;

/// <summary>
/// The test framework makes a new instance for each test and awaits InitializeAsync first, so each
/// test has a server and a clock of its own and may change both freely.
/// </summary>
public sealed class PromptEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// 14:59:59 UTC is 23:59:59 in Japan, one second before the 24th begins there. Tests that leave
    /// the clock alone therefore have 2026-12-23 as today.
    /// </summary>
    private readonly SettableClock _clock = new(DateTimeOffset.Parse("2026-12-23T14:59:59Z", CultureInfo.InvariantCulture));
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.Clock = _clock);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Today_turns_at_midnight_in_Japan_and_every_day_can_be_asked_by_its_id()
    {
        var before = await GetAsync("/prompts/today.json");
        // The server holds this same clock object, so moving it by one second turns the day
        // without a restart.
        _clock.Now = DateTimeOffset.Parse("2026-12-23T15:00:00Z", CultureInfo.InvariantCulture);
        var after = await GetAsync("/prompts/today.json");
        var yesterday = await GetAsync("/prompts/2026-12-23.json");

        var shipped = SeasonWordList.Load(SeasonWordList.ShippedPath);
        Assert.Equal("2026-12-23", before.GetProperty("id").GetString());
        Assert.Equal("2026-12-24", after.GetProperty("id").GetString());
        Assert.Equal(shipped.PromptOf(new DateOnly(2026, 12, 24)).Word.Word, after.GetProperty("word").GetString());
        // Compares the raw text: asked for by its id, a past day must give exactly what today gave
        // while it lasted.
        Assert.Equal(before.GetRawText(), yesterday.GetRawText());
        foreach (var field in new[] { "season", "word", "reading", "gloss" })
        {
            Assert.False(string.IsNullOrEmpty(before.GetProperty(field).GetString()), field);
        }
    }

    /// <summary>
    /// The same instant can fall on different dates: 15:00 UTC on December 31 is already midnight
    /// of January 1 in Japan. The rows also cover a leap day and both sides of the new year.
    /// </summary>
    [Theory]
    [InlineData("2027-01-01T00:30:00+09:00", "2027-01-01")]
    [InlineData("2028-02-29T12:00:00+09:00", "2028-02-29")]
    [InlineData("2026-12-31T23:30:00+09:00", "2026-12-31")]
    [InlineData("2026-12-31T15:00:00Z", "2027-01-01")]
    [InlineData("2026-02-07T12:00:00+09:00", "2026-02-07")] // 梅: the shortest word
    [InlineData("2026-03-25T12:00:00+09:00", "2026-03-25")] // 鳥雲に入る: the longest
    public async Task Today_is_the_shipped_word_of_the_day_in_Japan(string instant, string day)
    {
        _clock.Now = DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture);

        var today = await GetAsync("/prompts/today.json");

        var shipped = SeasonWordList.Load(SeasonWordList.ShippedPath).PromptOf(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture));
        Assert.Equal(day, today.GetProperty("id").GetString());
        Assert.Equal(shipped.Word.Word, today.GetProperty("word").GetString());
        Assert.Equal(shipped.Word.Reading, today.GetProperty("reading").GetString());
    }

    /// <summary>
    /// A day needs the full yyyy-MM-dd form and must exist, so 2026-1-5 and February 30 both fail.
    /// The limits 0 and 101 sit just outside the allowed range.
    /// </summary>
    [Theory]
    [InlineData("/prompts/yesterday.json", "is not a day")]
    [InlineData("/prompts/2026-02-30.json", "is not a day")]
    [InlineData("/prompts/2026-1-5.json", "is not a day")]
    [InlineData("/prompts/today/poems.json?orderBy=%22count%22", "orderBy must be")]
    [InlineData("/prompts/today/poems.json?limitToLast=0", "limitToLast must be 1 to 100")]
    [InlineData("/prompts/today/poems.json?limitToLast=101", "limitToLast must be 1 to 100")]
    [InlineData("/prompts/today/poems.json?limitToLast=-3", "limitToLast must be 1 to 100")]
    public async Task Bad_days_and_queries_are_refused_with_a_reason(string path, string words)
    {
        using var response = await _server.Client.GetAsync(path);
        await ErrorAssert.RefusedAsync(response, 400, words);
    }

    /// <summary>
    /// The prompt is raw JSON, with its quotes included, so that 20261223 can be sent as a number
    /// and refused for its type.
    /// </summary>
    public static TheoryData<string, string, string> RefusedPromptPosts => new()
    {
        { "solo", "\"2026-12-23\"", "unknown field 'prompt'" },
        { "duet", "\"2026-12-23\"", "unknown field 'prompt'" },
        { "theme", "\"冬至\"", "prompt must be the prompt's day" },
        { "theme", "\"2026-13-01\"", "prompt must be the prompt's day" },
        { "theme", "20261223", "prompt must be the prompt's day" },
    };

    [Theory]
    [MemberData(nameof(RefusedPromptPosts))]
    public async Task Only_theme_poems_name_a_prompt_and_only_by_its_day(string table, string prompt, string words)
    {
        var key = TestServer.NewKey();
        using var response = await _server.PutAsync($"ranking/{table}/{key}", WithPrompt(TestServer.Record(), prompt));

        await ErrorAssert.RefusedAsync(response, 400, words);
        Assert.Equal(JsonValueKind.Null, (await _server.GetJsonAsync($"ranking/{table}/{key}.json")).ValueKind);
    }

    /// <summary>
    /// Likes run 0, 2, 5 for low, middle, high, while dates run the other way, 300, 200, 100, so
    /// the two orders cannot be mistaken for each other. The poem of the 22nd has the most likes
    /// and the latest date and would come last in both if days were mixed.
    /// </summary>
    [Fact]
    public async Task A_prompts_poems_come_by_likes_or_by_date_and_only_that_days()
    {
        var low = await PostThemeAsync("2026-12-23", date: 300);
        var high = await PostThemeAsync("2026-12-23", date: 100);
        var middle = await PostThemeAsync("2026-12-23", date: 200);
        var otherDay = await PostThemeAsync("2026-12-22", date: 400);
        await _server.PostAsync("theme"); // a theme poem without a prompt, as older games post
        await _server.LikeAsync("theme", high, 5);
        await _server.LikeAsync("theme", middle, 2);
        await _server.LikeAsync("theme", otherDay, 9);

        var byLikes = await GetAsync("/prompts/today/poems.json?orderBy=%22like%22&limitToLast=10");
        var byDate = await GetAsync("/prompts/2026-12-23/poems.json?orderBy=%22date%22&limitToLast=2");
        var other = await GetAsync("/prompts/2026-12-22/poems.json");
        var none = await GetAsync("/prompts/2026-12-21/poems.json");

        Assert.Equal([low, middle, high], byLikes.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2026-12-23", byLikes.GetProperty(high).GetProperty("prompt").GetString());
        Assert.Equal(5, byLikes.GetProperty(high).GetProperty("like").GetInt64());
        // limitToLast=2 picks the two newest, dated 200 and 300, but lists them oldest first.
        Assert.Equal([middle, low], byDate.EnumerateObject().Select(p => p.Name));
        Assert.Equal([otherDay], other.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, none.ValueKind);
    }

    /// <summary>
    /// Looks for the index names in the query plan, so renaming or dropping either index fails here
    /// even though the answers would stay right.
    /// </summary>
    [Fact]
    public void The_poems_of_a_prompt_are_read_from_an_index()
    {
        var query = new ThemePoemQuery(_server.Host.DatabasePath);
        Assert.Contains(query.Explain(RankingOrder.Like), line => line.Contains("theme_by_prompt_like", StringComparison.Ordinal));
        Assert.Contains(query.Explain(RankingOrder.Date), line => line.Contains("theme_by_prompt_date", StringComparison.Ordinal));
    }

    private async Task<string> PostThemeAsync(string prompt, long date)
    {
        var key = TestServer.NewKey();
        using var response = await _server.PutAsync($"ranking/theme/{key}", WithPrompt(TestServer.Record(date: date), $"\"{prompt}\""));
        Assert.Equal(200, (int)response.StatusCode);
        return key;
    }

    /// <summary>
    /// Cuts the closing brace and appends the field: {"like":0} becomes
    /// {"like":0,"prompt":"2026-12-23"}. The record must be an object with at least one field and
    /// end in its brace, or the result is not valid JSON.
    /// </summary>
    private static string WithPrompt(string record, string prompt) => record[..^1] + ",\"prompt\":" + prompt + "}";

    private async Task<JsonElement> GetAsync(string path)
    {
        using var response = await _server.Client.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        // Cloned because the document is disposed when the method returns, and the callers read
        // the element after that.
        return document.RootElement.Clone();
    }
}
