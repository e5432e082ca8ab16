/*
 * Exercises the ranking screen against a running server, a refusing one and a silent one. Tests
 * seed poems, open the ranking, then switch tabs or order with ClickAndWait and compare the cells
 * with the server's records. Two things run through them: lists are cached per mode and order, so
 * game.Reads tells a fetch from a cached display, and a like changes the screen at once while the
 * server's answer comes later. Log lines serve as the signal that an answer or a time-out has
 * arrived.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

public sealed class RankingScreenTests
{
    private const string Sort = RankingSceneBuilder.SortButtonName;

    /// <summary>
    /// Fixes the defaults of a first visit: mode, order, length of the list, and a single fetch for
    /// the tab that is shown.
    /// </summary>
    [Fact]
    public async Task First_display_is_the_duet_ranking_by_likes_ten_entries_largest_first()
    {
        await using var game = await ListsHost.WithServerAsync();
        // Likes run from 0 to 11, two more poems than the list shows, so the limit of ten has
        // something to cut off.
        for (var like = 0; like < 12; like++)
        {
            await game.SeedAsync(LyricMode.Duet, "a" + like, $"上{like}<br>中<br>下", like, 1000 + like, "b" + like);
        }

        // With 99 likes this poem would lead the list if the modes were mixed.
        await game.SeedAsync(LyricMode.Solo, "solo", "一<br>二<br>三", 99, 1);

        var scene = game.OpenRanking();

        Assert.Equal(LyricMode.Duet, scene.SelectedMode);
        Assert.Equal("よきかな順", game.Host.ReadLabel(Sort));
        Assert.False(game.Host.FindUI<Button>("DuetTab").IsInteractable());
        Assert.True(game.Host.FindUI<Button>("SoloTab").IsInteractable());
        Assert.Equal(1, game.Reads(LyricMode.Duet));
        // The other tab is not fetched ahead of time.
        Assert.Equal(0, game.Reads(LyricMode.Solo));
        Assert.Contains("ランキング一覧取得終了:Duet", game.Host.Log.Messages(LogLevel.Info));

        var models = game.List.Models.Cast<RankingLyricModel>().ToList();
        // The range gives 2 to 11 and is reversed to 11 down to 2; the poems with 0 and 1 likes
        // drop out.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(l => (long)l), models.Select(m => m.Entity.Like));
        Assert.All(models, m => Assert.Equal(LyricMode.Duet, m.Entity.Mode));
        Assert.Equal("11よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.Equal("b11", game.Host.ReadLabel("RankingLyric0/Card/Face/Partner"));
    }

    /// <summary>
    /// Leaves the duet tab after a like and returns to it: the list must come from the cache and
    /// still contain the like.
    /// </summary>
    [Fact]
    public async Task Lists_seen_once_come_from_the_cache_with_the_likes_given_on_this_screen()
    {
        await using var game = await ListsHost.WithServerAsync();
        await game.SeedAsync(LyricMode.Duet, "duet", "a<br>b<br>c", 4, 10);
        await game.SeedAsync(LyricMode.Solo, "solo", "d<br>e<br>f", 0, 20);
        game.OpenRanking();

        game.Host.Click(ListsHost.LikeButton(0));
        game.ClickAndWait("SoloTab");
        Assert.Equal("solo", game.RankingCell(0).Labels.Author!.Text);
        game.ClickAndWait("DuetTab");

        // One read for each mode, although the duet list was shown twice.
        Assert.Equal(1, game.Reads(LyricMode.Duet));
        Assert.Equal(1, game.Reads(LyricMode.Solo));
        // 4 likes from the server and the one given here make 5, without a new fetch.
        Assert.Equal("5よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
        Assert.False(game.Host.FindUI<Button>(ListsHost.LikeButton(0)).IsInteractable());
    }

    /// <summary>
    /// The two poems rank in opposite order by likes and by date, so the first cell tells which
    /// list is shown.
    /// </summary>
    [Fact]
    public async Task The_sort_button_alternates_between_likes_and_date_and_each_order_is_fetched_once()
    {
        await using var game = await ListsHost.WithServerAsync();
        await game.SeedAsync(LyricMode.Duet, "old", "a<br>b<br>c", 9, 100);
        await game.SeedAsync(LyricMode.Duet, "new", "d<br>e<br>f", 1, 300);
        var scene = game.OpenRanking();
        Assert.Equal("old", game.RankingCell(0).Labels.Author!.Text);

        game.ClickAndWait(Sort);
        Assert.Equal(("新着順", DBSortType.Date), (game.Host.ReadLabel(Sort), scene.SortType));
        Assert.Equal("new", game.RankingCell(0).Labels.Author!.Text);

        game.ClickAndWait(Sort);
        Assert.Equal(("よきかな順", DBSortType.Like), (game.Host.ReadLabel(Sort), scene.SortType));
        Assert.Equal("old", game.RankingCell(0).Labels.Author!.Text);
        // Three displays but two reads: the return to the order by likes used the cached list.
        Assert.Equal(2, game.Reads(LyricMode.Duet));
        Assert.NotNull(scene.CachedList(LyricMode.Duet, DBSortType.Like));
        Assert.NotNull(scene.CachedList(LyricMode.Duet, DBSortType.Date));
    }

    /// <summary>
    /// Both lists hold the same poem, so a like given in one has to be carried into the other.
    /// </summary>
    [Fact]
    public async Task A_like_shows_its_new_count_in_every_list_of_the_screen_and_is_counted_once()
    {
        await using var game = await ListsHost.WithServerAsync();
        var key = await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 0, 100);
        game.OpenRanking();
        game.ClickAndWait(Sort);
        // After two switches both orders are in the cache and the list by likes is shown again,
        // which is the state the like needs.
        game.ClickAndWait(Sort);

        game.Host.Click(ListsHost.LikeButton(0));
        Assert.Equal("1よきかな", game.RankingCell(0).Labels.Like!.Text);
        game.ClickAndWait(Sort);

        // The list by date was fetched before the like, and still shows it.
        Assert.Equal("1よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.False(game.Host.FindUI<Button>(ListsHost.LikeButton(0)).IsInteractable());
        Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
        // This press is on a spent button; the server's count and the single log line below show
        // that it sent nothing.
        game.Host.Click(ListsHost.LikeButton(0));
        game.RunPaced(() => game.Host.Log.Contains(LogLevel.Info, "よきかな成功?->True"));
        Assert.Equal(1L, (await game.Server!.ReadAsync("duet", key)).Child("like").Value);
        // Just one answer was logged, so just one request reached its end.
        Assert.Single(game.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("よきかな成功", StringComparison.Ordinal));
    }

    /// <summary>
    /// A like has to outlast the screen, so the pressed state is checked after leaving and
    /// reopening, twice over and in both orders.
    /// </summary>
    [Fact]
    public async Task A_liked_poem_stays_pressed_on_every_visit_and_cannot_be_liked_again()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        var key = await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 4, 100);
        await game.SeedAsync(LyricMode.Duet, "two", "d<br>e<br>f", 0, 200);
        game.OpenRanking();
        game.Host.Click(ListsHost.LikeButton(0));
        // Waits for the server's answer before the screen is left, so that the visits below start
        // from a like that was counted.
        game.RunPaced(() => game.Host.Log.Contains(LogLevel.Info, "よきかな成功?->True"));

        // The second round shows that a visit, with its extra press on the spent button, leaves
        // the state unchanged.
        for (var visit = 0; visit < 2; visit++)
        {
            game.Host.LoadScene(SceneNames.Outgame);
            game.Host.RunFrames(2);
            game.OpenRanking();

            Assert.Equal("5よきかな", game.RankingCell(0).Labels.Like!.Text);
            Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
            Assert.False(game.Host.FindUI<Button>(ListsHost.LikeButton(0)).IsInteractable());
            Assert.False(game.Host.IsShown("RankingLyric1/Card/Face/LikeButton/Liked"));
            game.Host.Click(ListsHost.LikeButton(0));

            // The other order is fetched after the like and shows it pressed too.
            game.ClickAndWait(Sort);
            // By date the poem stamped 200 comes first, so the liked one, stamped 100, is in cell
            // 1.
            Assert.Equal("one", game.RankingCell(1).Labels.Author!.Text);
            Assert.True(game.Host.IsShown("RankingLyric1/Card/Face/LikeButton/Liked"));
        }

        // 4 seeded likes and one more: the presses during the two visits added nothing.
        Assert.Equal(5L, (await game.Server!.ReadAsync("duet", key)).Child("like").Value);
        var kept = Assert.Single(LocalDBConnector.I.SelectAll<LikedPoemEntity>()!);
        Assert.Equal(("duet", key), (kept.Table, kept.Key));
    }

    /// <summary>
    /// Shows the correction of a count raised too early. The screen goes from 1 to 2 on the press,
    /// then back to 1 when the server reports that this player was already counted.
    /// </summary>
    [Fact]
    public async Task A_like_the_server_had_counted_before_is_not_counted_twice_on_the_screen()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        var key = await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 0, 100);
        // This player liked it on this machine before the local store lost its record of the like.
        var player = PlayerIdentity.Ensure(game.Host.Engine.Settings);
        // Made under the game's own player id, so the server takes the later press for a repeat.
        await game.Server!.Database.GetReference("ranking/duet").Child(key).Child("like").SetValueAsync(Versefold.Platform.Online.ServerValue.Increment(1, player));
        game.OpenRanking();
        Assert.Equal("1よきかな", game.RankingCell(0).Labels.Like!.Text);

        game.Host.Click(ListsHost.LikeButton(0));
        Assert.Equal("2よきかな", game.RankingCell(0).Labels.Like!.Text);
        game.RunPaced(() => game.Host.Log.Contains(LogLevel.Info, "よきかな成功?->False"));
        // Waits for the local record as well, since the log line alone does not show that the like
        // has been kept.
        game.RunPaced(() => LikedPoems.Load().Count == 1);

        Assert.Equal("1よきかな", game.RankingCell(0).Labels.Like!.Text);
        // The count falls back but the button stays pressed, as the player does like this poem.
        Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
        Assert.Equal(1L, (await game.Server.ReadAsync("duet", key)).Child("like").Value);
    }

    [Fact]
    public async Task An_empty_ranking_shows_one_empty_cell()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.OpenRanking();

        Assert.Single(game.List.Models);
        Assert.IsType<EmptyLyricModel>(game.List.Models[0]);
        Assert.True(game.Host.IsShown("Empty0"));
        Assert.Equal(LyricCellTemplates.EmptyText, game.Host.ReadLabel("Empty0"));
    }

    [Fact]
    public async Task The_selected_tab_cannot_be_clicked()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.OpenRanking();

        // The press on the tab already shown must not fetch again; the read count stays at 1 from
        // opening the screen.
        game.ClickAndWait("DuetTab");

        Assert.Equal(1, game.Reads(LyricMode.Duet));
    }

    /// <summary>
    /// "refusing" turns the connection down at once, "silent" never answers, so one fails early and
    /// the other by the time-out.
    /// </summary>
    public static TheoryData<string> Failures => new() { "refusing", "silent" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_server_that_does_not_answer_is_said_in_place_with_a_retry_and_the_screen_stays(string failure)
    {
        // Any value other than "refusing" would run as the silent case.
        await using var game = failure == "refusing" ? ListsHost.WithRefusingServer() : ListsHost.WithSilentServer();
        var host = game.Host;
        host.LoadScene(SceneNames.Ranking);
        var scene = host.Engine.FindFirstObjectOfType<RankingScene>()!;

        // While the fetch is under way, tabs and the sort button change nothing.
        host.Click("SoloTab");
        host.Click(Sort);
        Assert.Equal(("よきかな順", LyricMode.Duet, DBSortType.Like), (host.ReadLabel(Sort), scene.SelectedMode, scene.SortType));
        Assert.True(scene.IsConnecting);

        // A refused connection is known at once: well before the time-out, with no time-out logged.
        var within = failure == "refusing" ? RemoteDBConnectorTimeOut / 2 : RemoteDBConnectorTimeOut + 1;
        // RunPaced takes a number of steps, so the seconds are divided by the length of one step.
        game.RunPaced(() => scene.IsShowingFailure, (int)(within / host.StepSeconds));
        // The time-out line must appear in the silent case and be absent in the refusing one, so
        // the check runs both ways.
        Assert.Equal(failure == "silent", host.Log.Messages(LogLevel.Info).Contains("タイムアウト"));
        Assert.Equal(RankingScene.TimeOutMessage, host.ReadLabel(RankingSceneBuilder.FailureName + "/Message"));
        Assert.Null(host.TryFindUI("GlobalDialog/Root"));
        Assert.False(scene.IsConnecting);
        // The focus rests on the retry button, which is why Enter alone is enough for the retry
        // below.
        Assert.Same(host.FindUI<Button>(RankingSceneBuilder.RetryButtonName), EventSystem.For(host.Engine)!.FocusedControl);

        // The retry asks again and the screen stays; the way back still leads to the title.
        host.PressKey(Versefold.Platform.Core.Input.KeyCode.Enter);
        Assert.True(scene.IsConnecting);
        Assert.False(scene.IsShowingFailure);
        // Allows the full time-out for either kind of failure, as only the return to the failure
        // message matters here.
        game.RunPaced(() => scene.IsShowingFailure, (int)((RemoteDBConnectorTimeOut + 1) / host.StepSeconds));
        Assert.Equal(SceneNames.Ranking, game.ActiveScene);
        host.Click(RankingSceneBuilder.BackButtonName);
        host.RunUntil(() => game.ActiveScene == SceneNames.Outgame, 120);
    }

    /// <summary>
    /// Counts that arrive with the list by date must also reach the list by likes fetched earlier,
    /// and must change its order.
    /// </summary>
    [Fact]
    public async Task After_a_sort_switch_every_list_shows_the_latest_counts_in_order()
    {
        await using var game = await ListsHost.WithServerAsync();
        var older = await game.SeedAsync(LyricMode.Duet, "older", "a<br>b<br>c", 0, 100);
        await game.SeedAsync(LyricMode.Duet, "newer", "d<br>e<br>f", 1, 200);
        game.OpenRanking();
        // By likes, 1 stands before 0, so the newer poem leads at first.
        Assert.Equal(["newer", "older"], Authors(game));

        // Two other players like the older poem while this one looks at the list by date.
        await game.Server!.Host.Store.ImportRecordAsync("duet", older, """{"author1":"older","author2":"","lyric":"a<br>b<br>c","like":2,"date":100}""");
        game.ClickAndWait(Sort);
        // The list by date puts the older poem in cell 1, already with its new count.
        Assert.Equal("2よきかな", game.RankingCell(1).Labels.Like!.Text);

        game.ClickAndWait(Sort);
        // 2 likes now beat 1, so the two have changed places compared with the first display.
        Assert.Equal(["older", "newer"], Authors(game));
        Assert.Equal(("2よきかな", "1よきかな"), (game.RankingCell(0).Labels.Like!.Text, game.RankingCell(1).Labels.Like!.Text));
        // The ranks are numbered anew after the change of order, and do not travel with the poems.
        Assert.Equal([1, 2], game.List.Models.Cast<RankingLyricModel>().Select(m => m.Rank));
    }

    /// <summary>
    /// The wish for a tab is used up by the first opening; the next one starts on the duet tab
    /// again.
    /// </summary>
    [Fact]
    public async Task After_a_post_the_ranking_opens_once_on_the_posted_poems_tab()
    {
        await using var game = await ListsHost.WithServerAsync();
        await game.SeedAsync(LyricMode.Solo, "solo", "a<br>b<br>c", 0, 100);
        // Set before the scene is opened, because the tab is chosen as it opens.
        RankingStart.For(game.Host.Engine).Posted(LyricMode.Solo);

        var scene = game.OpenRanking();
        Assert.Equal(LyricMode.Solo, scene.SelectedMode);
        Assert.Equal("solo", game.RankingCell(0).Labels.Author!.Text);

        game.Host.LoadScene(SceneNames.Outgame);
        game.Host.RunFrames(2);
        Assert.Equal(LyricMode.Duet, game.OpenRanking().SelectedMode);
    }

    /// <summary>
    /// Gives the authors in the order of the models; it is meant for lists of poems, as it casts
    /// each entry.
    /// </summary>
    private static List<string> Authors(ListsHost game) =>
        game.List.Models.Cast<RankingLyricModel>().Select(m => m.Entity.Author1).ToList();

    /// <summary>
    /// The fetch outlives its screen, so its time-out strikes while the title is showing and must
    /// stay silent there.
    /// </summary>
    [Fact]
    public async Task A_time_out_after_the_screen_was_left_raises_no_dialog_on_the_title()
    {
        await using var game = ListsHost.WithSilentServer();
        var host = game.Host;
        host.LoadScene(SceneNames.Ranking);

        host.Click(RankingSceneBuilder.BackButtonName);
        host.RunUntil(() => game.ActiveScene == SceneNames.Outgame, 120);
        // One second more than the time-out, so that it has surely passed.
        host.RunSeconds(RemoteDBConnectorTimeOut + 1);

        // Proves that the time-out really happened; without this, the missing dialog would say
        // nothing.
        Assert.Contains("タイムアウト", host.Log.Messages(LogLevel.Info));
        Assert.Null(host.TryFindUI("GlobalDialog/Root"));
    }

    [Fact]
    public async Task An_answer_after_the_screen_was_left_is_logged_and_dropped()
    {
        await using var game = await ListsHost.WithServerAsync();
        await game.SeedAsync(LyricMode.Duet, "late", "a<br>b<br>c", 0, 1);
        var host = game.Host;
        host.LoadScene(SceneNames.Ranking);
        // The scene is changed right after the load, while the answer of the server is still on
        // its way.
        host.Engine.Scenes.Load(SceneNames.Outgame);

        // The line in the log shows that the answer did arrive after the change; only then does it
        // mean something that no list controller exists.
        game.RunPaced(() => host.Log.Contains(LogLevel.Info, "ランキング一覧取得終了:Duet"));
        host.RunFrames(2);

        Assert.Equal(SceneNames.Outgame, game.ActiveScene);
        Assert.Null(host.Engine.FindFirstObjectOfType<LyricListController>());
    }

    /// <summary>
    /// Takes the connector's own default, so the waits in these tests follow it when it changes.
    /// </summary>
    private static float RemoteDBConnectorTimeOut => Versefold.App.Storage.RemoteDBConnector.DefaultTimeOut;
}
