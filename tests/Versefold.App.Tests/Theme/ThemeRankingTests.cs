/*
 * Plays the ranking scene's theme tab against a real server whose clock and the game's are set to
 * the same instant. Poems are seeded straight into the server's tables, the scene is opened and
 * clicked, and the result is read from the labels and the list's models. A further test checks the
 * kanji numerals used for places.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Scenes.Theme;
using Versefold.App.Tests.Lists;
using Versefold.LyricList;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Server.Prompts;

namespace Versefold.App.Tests.Theme;

public sealed class ThemeRankingTests
{
    [Theory]
    [MemberData(nameof(PromptDays.All), MemberType = typeof(PromptDays))]
    public async Task The_theme_tab_shows_todays_prompt_and_its_poems_ranked_and_yesterdays_on_request(string instant)
    {
        using var clock = PromptDays.ClockAt(instant);
        // The day is the calendar day in Japan: 15:00 UTC on 23 December already counts as the
        // 24th.
        var today = PromptCalendar.DayAt(PromptDays.Parse(instant));
        await using var game = await ListsHost.WithServerAsync(o => o.Clock = PromptDays.Clock(instant));
        // Likes of 7, 3, 1 and dates of 10, 20, 30 run against each other, so the two sort orders
        // are exact opposites and cannot be confused.
        await SeedAsync(game, today, "一番", 7, 10);
        await SeedAsync(game, today, "三番", 1, 30);
        await SeedAsync(game, today, "二番", 3, 20);
        // Yesterday's poem has more likes than today's, and the solo poem has 99. Either would
        // head the list if the day or the table were not filtered.
        await SeedAsync(game, today.AddDays(-1), "昨日", 9, 5);
        await game.SeedAsync(LyricMode.Solo, "ひとり", "a<br>b<br>c", 99, 1);
        var scene = game.OpenRanking();
        Assert.False(game.Host.IsShown(ThemeRankingPanel.ObjectName));

        game.ClickAndWait("ThemeTab");
        var panel = game.Host.Engine.FindFirstObjectOfType<ThemeRankingPanel>()!;
        game.RunPaced(() => panel.Today == today && panel.Shown?.Date == today); // the server's prompt has come

        var words = SeasonWordList.Load(SeasonWordList.ShippedPath);
        Assert.Equal(LyricMode.Theme, scene.SelectedMode);
        Assert.Equal(words.PromptOf(today).Word.Word, game.Host.ReadLabel(ThemeRankingPanel.ObjectName + "/Word"));
        Assert.StartsWith("今日のお題・", game.Host.ReadLabel(ThemeRankingPanel.ObjectName + "/Lead"), StringComparison.Ordinal);
        Assert.Equal(["一番", "二番", "三番"], Authors(game));
        Assert.Equal(["一", "二", "三"], Enumerable.Range(0, 3).Select(i => game.Host.ReadLabel($"RankingLyric{i}/Card/Face/Rank")));

        game.ClickAndWait(ThemeRankingPanel.DayButtonName);
        game.RunPaced(() => panel.Shown?.Date == today.AddDays(-1));
        Assert.Equal(["昨日"], Authors(game));
        Assert.Equal(words.PromptOf(today.AddDays(-1)).Word.Word, game.Host.ReadLabel(ThemeRankingPanel.ObjectName + "/Word"));
        Assert.StartsWith("昨日のお題・", game.Host.ReadLabel(ThemeRankingPanel.ObjectName + "/Lead"), StringComparison.Ordinal);
        Assert.Equal(ThemeRankingPanel.ToToday, game.Host.ReadLabel(ThemeRankingPanel.DayButtonName));

        // The same button leads back to today, and the poems return in likes order.
        game.ClickAndWait(ThemeRankingPanel.DayButtonName);
        Assert.Equal(["一番", "二番", "三番"], Authors(game));

        game.ClickAndWait(RankingSceneBuilder.SortButtonName);
        Assert.Equal(["三番", "二番", "一番"], Authors(game)); // newest first
        Assert.False(game.Host.IsShown("RankingLyric0/Card/Face/Rank")); // places belong to the likes order

        game.ClickAndWait("SoloTab");
        Assert.False(game.Host.IsShown(ThemeRankingPanel.ObjectName));
        Assert.Equal(["ひとり"], Authors(game));
    }

    [Fact]
    public async Task A_like_on_a_theme_poem_counts_on_the_server()
    {
        // Midnight in Japan while UTC is still on the day before, so the poem shows up only if
        // game and server agree on the Japanese day.
        const string instant = "2026-12-23T15:00:00Z";
        using var clock = PromptDays.ClockAt(instant);
        await using var game = await ListsHost.WithServerAsync(o => o.Clock = PromptDays.Clock(instant));
        var key = await SeedAsync(game, PromptCalendar.DayAt(PromptDays.Parse(instant)), "詠み人", 4, 10);
        game.OpenRanking();
        game.ClickAndWait("ThemeTab");

        game.Host.Click(ListsHost.LikeButton(0));

        // The record is polled between frames because the like travels to the server while the
        // game runs. The value is a boxed long, so the pattern has to be 5L; a plain 5 would not
        // match.
        game.RunPaced(() => game.Server!.ReadAsync("theme", key).Result.Child("like").Value is 5L);
        Assert.Equal("5よきかな", game.RankingCell(0).Labels.Like!.Text);
    }

    /// <summary>
    /// A one is not written before ten, hundred or thousand, and empty places are skipped: 101 is
    /// 百一 and 1234 is 千二百三十四. Zero falls back to the digit.
    /// </summary>
    [Theory]
    [InlineData(1, "一")]
    [InlineData(3, "三")]
    [InlineData(10, "十")]
    [InlineData(11, "十一")]
    [InlineData(20, "二十")]
    [InlineData(99, "九十九")]
    [InlineData(100, "百")]
    [InlineData(101, "百一")]
    [InlineData(1234, "千二百三十四")]
    [InlineData(0, "0")]
    public void Ranks_are_written_in_kanji(int rank, string text) => Assert.Equal(text, KanjiNumeral.Of(rank));

    /// <summary>
    /// Reads the models in list order, so it reflects the current sorting and not which cells are
    /// on screen.
    /// </summary>
    private static List<string> Authors(ListsHost game) =>
        game.List.Models.Cast<RankingLyricModel>().Select(m => m.Entity.Author1).ToList();

    /// <summary>
    /// The prompt child ties a poem to its day. The record is imported past the server's rules, so
    /// yesterday's poems can be stored as well.
    /// </summary>
    private static async Task<string> SeedAsync(ListsHost game, DateOnly day, string author, long like, long date)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["author1"] = author,
            ["author2"] = string.Empty,
            ["lyric"] = "上<br>中<br>下",
            ["like"] = like,
            ["date"] = date,
            ["prompt"] = PromptId.Of(day),
        });
        return await game.Server!.SeedAsync("theme", json);
    }
}
