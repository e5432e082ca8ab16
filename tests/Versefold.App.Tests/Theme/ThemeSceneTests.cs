/*
 * Plays the prompt mode from opening the scene to the posted poem, with a server and without one.
 * The constructor registers the theme scene with the game's engine, and OpenTheme loads it and
 * pumps frames until the prompt has settled. Online, the word must come from the server's list and
 * go along with the poem into local storage and the theme table. Offline, the shipped list must
 * give the word for the same day.
 */
using Versefold.App.Compose;
using Versefold.App.Compose.Theme;
using Versefold.App.Scenes.Solo;
using Versefold.App.Scenes.Theme;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Server.Prompts;
using LogLevel = Versefold.Platform.Core.LogLevel;

namespace Versefold.App.Tests.Theme;

public sealed class ThemeSceneTests : IDisposable
{
    private readonly SoloGame _game = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-theme-").FullName;

    public ThemeSceneTests()
    {
        // The scene has to be registered before a test can load it by name or reach it from the
        // title.
        ThemeScene.Register(_game.Engine);
    }

    private HeadlessHost Host => _game.Host;

    public void Dispose()
    {
        _game.Dispose();
        TreeDatabase.ResetDefault();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(PromptDays.All), MemberType = typeof(PromptDays))]
    public async Task The_days_prompt_comes_from_the_server_and_the_poem_is_kept_and_posted_with_it(string instant)
    {
        // The operator's own list, so the word can only have come from the server; its clock is the game's.
        using var clock = PromptDays.ClockAt(instant);
        var list = Path.Combine(_folder, "words.tsv");
        // One tab-separated line holds season, word, reading and gloss. As the list has a single
        // word, each tested day must yield it, whatever its date.
        await File.WriteAllTextAsync(list, "冬\t試し雪\tためしゆき\t試しに降らせる雪\n");
        await using var server = await RankingServer.StartAsync(_game.Engine, o => (o.PromptsFile, o.Clock) = (list, PromptDays.Clock(instant)));
        var today = PromptId.Of(PromptCalendar.DayAt(PromptDays.Parse(instant)));

        var view = OpenTheme();

        Assert.Equal("試し雪", Host.ReadLabel(ThemeScene.PromptViewName + "/Word"));
        Assert.Equal("今日のお題・冬の季語（ためしゆき）", Host.ReadLabel(ThemeScene.PromptViewName + "/Lead"));
        Assert.Equal("試しに降らせる雪", Host.ReadLabel(ThemeScene.PromptViewName + "/Gloss"));
        Assert.Equal(today, view.Current!.Id);
        Assert.False(Host.IsShown(SoloScene.InputViewName + "/Heading"));

        _game.Compose("初雪や", "試しに降らす", "空の色");
        var kept = Assert.Single(_game.StoredPoems());
        // The stored poem keeps both the day's id and the word itself.
        Assert.Equal((today, "試し雪"), (kept.PromptId, kept.PromptWord));

        Host.Click(ResultViewBuilder.RankingButtonName);
        // Posting goes on in the background after the click, so the record is polled for. The solo
        // table is checked afterwards to show that the poem went to the theme table alone.
        var record = Assert.Single(await WaitForRecords(server, "theme", 1));
        Assert.Equal(today, record.Child("prompt").Value);
        Assert.Equal("初雪や<br>試しに降らす<br>空の色", record.Child("lyric").Value);
        Assert.Empty((await server.Database.GetReference("ranking/solo").OrderByChild("date").LimitToLast(10).GetValueAsync()).Children);
    }

    [Theory]
    [MemberData(nameof(PromptDays.All), MemberType = typeof(PromptDays))]
    public void Offline_the_same_days_word_comes_from_the_list_shipped_with_the_game(string instant)
    {
        using var clock = PromptDays.ClockAt(instant);
        // No ranking server is started for this test, so the request to this loopback address is
        // expected to fail and the game has to fall back on its own list.
        TreeDatabase.ConfigureFor(_game.Engine, new Uri("http://127.0.0.1:9/"));

        var view = OpenTheme();

        // The expected prompt is worked out from the shipped list for the Japanese day, and the
        // whole prompt is compared, its date included.
        var shipped = SeasonWordList.Load(SeasonWordList.ShippedPath).PromptOf(PromptCalendar.DayAt(PromptDays.Parse(instant)));
        Assert.Equal(shipped, view.Current);
        Assert.Equal(shipped.Word.Word, Host.ReadLabel(ThemeScene.PromptViewName + "/Word"));
        Assert.Contains(Host.Log.Messages(LogLevel.Info), m => m.StartsWith("[Theme]no prompt from the server", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(PromptDays.All), MemberType = typeof(PromptDays))]
    public void The_title_offers_the_prompt_mode_with_todays_word_and_opens_it(string instant)
    {
        using var clock = PromptDays.ClockAt(instant);
        TreeDatabase.ConfigureFor(_game.Engine, new Uri("http://127.0.0.1:9/"));
        _game.Shell.BootToTitle();
        // The word is computed independently of the title screen, so the label must show the right
        // day's word even though no server answers.
        var word = SeasonWordList.Load(SeasonWordList.ShippedPath).PromptOf(PromptCalendar.DayAt(PromptDays.Parse(instant))).Word.Word;

        Assert.Equal($"お題で詠む\n今日は「{word}」", Host.ReadLabel(ThemeTitleButton.Name));
        Host.Click(ThemeTitleButton.Name);
        Host.RunUntil(() => _game.Shell.ActiveScene == ThemeScene.Name, 120);
    }

    private ThemePromptView OpenTheme()
    {
        Host.LoadScene(ThemeScene.Name);
        var view = Host.Engine.FindFirstObjectOfType<ThemePromptView>()!;
        // The server answers on its own threads: frames wait for it in real time, ten seconds at most.
        for (var frame = 0; !view.IsSettled; frame++)
        {
            // 2000 rounds of 5 ms make the ten seconds; a prompt that never settles fails here
            // instead of hanging the run.
            Assert.True(frame < 2000, "the prompt never settled");
            Host.RunFrame();
            Thread.Sleep(5);
        }

        // Lets the fade-in run its full length, so callers start with the view fully shown.
        Host.RunSeconds(SoloLyricManager.FadeInSeconds);
        return view;
    }

    /// <summary>
    /// Tries 100 times, 50 ms apart, so about five seconds plus the time of the queries. It returns
    /// as soon as there are at least count records, leaving it to the caller to reject extra ones.
    /// The query yields ten at most, so count must not exceed ten.
    /// </summary>
    private static async Task<IReadOnlyList<DataSnapshot>> WaitForRecords(RankingServer server, string table, int count)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var children = (await server.Database.GetReference("ranking/" + table).OrderByChild("date").LimitToLast(10).GetValueAsync()).Children;
            if (children.Count >= count)
            {
                return children;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException($"the {table} table never held {count} records");
    }
}
