/*
 * Plays one solo game in a headless host against a running server, each stage using what the one
 * before it left. The poem is composed and posted, looked up in the ranking by its author's name,
 * liked, and finally read back from the own works. Progress is checked on the labels shown and,
 * for the like, in the server's record too. RunUntil carries the scene changes, while Paced
 * carries the waits for server answers, which need real time as well as frames.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.LyricList;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.EndToEnd;

/// <summary>A player's whole solo game, from the first scene to the own works, against the real server and store.</summary>
public sealed class WholeSoloGameTests
{
    [Fact]
    public async Task A_poem_composed_alone_is_posted_found_in_the_ranking_liked_and_listed_first_among_the_own_works()
    {
        await using var server = await RankingServer.StartAsync();
        // This earlier poem has 3 likes and the new one none, so the ranking holds more than one
        // card and the posted poem has to be searched for.
        await server.SeedAsync("solo", """{"author1":"先客","author2":"","lyric":"旧作や<br>誰かの句なり<br>秋の風","like":3,"date":5}""");
        using var game = new SoloGame();
        server.Serve(game.Engine);
        RankingSceneBuilder.Register(game.Engine);
        OwnWorksSceneBuilder.Register(game.Engine);
        try
        {
            var host = game.Host;
            host.Engine.Settings.SetString(ServerAddress.SettingsKey, server.Host.Address.ToString());
            // The name becomes the poem's author, and it is what the search in the ranking and the
            // last check rely on.
            host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "旅人");

            // Compose, send, watch the reveal, post.
            game.Boot();
            game.Compose("夏草や", "兵どもが", "夢の跡");
            host.Click(ResultViewBuilder.RankingButtonName);
            var view = host.Engine.FindFirstObjectOfType<LyricResultView>()!;
            // Posting must be finished before leaving, or the ranking could be read without the
            // new poem.
            Paced(host, () => view.IsPosted);
            host.Click(ResultViewBuilder.ReturnButtonName);
            host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == SceneNames.Outgame, 120);
            CloseInterstitial(host);

            // The ranking opens on the solo tab, the poem just posted among the entries; liked once.
            OpenFromTitle(host, "RankingButton", SceneNames.Ranking);
            var ranking = host.Engine.FindFirstObjectOfType<RankingScene>()!;
            // Both conditions are needed: no connection in progress, and a solo list sorted by
            // likes actually held.
            Paced(host, () => !ranking.IsConnecting && ranking.CachedList(LyricMode.Solo, DBSortType.Like) != null);
            Assert.Equal(LyricMode.Solo, ranking.SelectedMode);
            var list = host.Engine.FindFirstObjectOfType<LyricListController>()!;
            // FindIndex gives -1 when no entry has this author. Otherwise the index also names the
            // card, so index 1 is read from RankingLyric1.
            var index = list.Models.Cast<RankingLyricModel>().ToList().FindIndex(m => m.Entity.Author1 == "旅人");
            Assert.True(index >= 0, "the posted poem is not in the solo ranking");
            Assert.Equal(("夏草や", "兵どもが", "夢の跡"), (
                host.ReadLabel($"RankingLyric{index}/Card/Face/First5"),
                host.ReadLabel($"RankingLyric{index}/Card/Face/Middle7"),
                host.ReadLabel($"RankingLyric{index}/Card/Face/Last5")));
            Assert.Equal("0よきかな", host.ReadLabel($"RankingLyric{index}/Card/Face/Like"));

            host.Click($"RankingLyric{index}/Card/Face/LikeButton");
            // The label is read straight after the click with no frame or wait between, so the
            // count has to rise before the server has answered.
            Assert.Equal("1よきかな", host.ReadLabel($"RankingLyric{index}/Card/Face/Like"));
            // Only after this log line is the server's own count read; an earlier read could still
            // find 0.
            Paced(host, () => host.Log.Contains(LogLevel.Info, "よきかな成功?->True"));
            var key = ((RankingLyricModel)list.Models[index]).Entity.ColumnKey;
            Assert.Equal(1L, (await server.ReadAsync("solo", key)).Child("like").Value);

            // Leave, and find the poem first among the own works.
            host.Click(RankingSceneBuilder.BackButtonName);
            host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == SceneNames.Outgame, 120);
            OpenFromTitle(host, "OwnWorksButton", SceneNames.OwnWorks);
            host.RunFrame();
            Assert.Equal("これまでの作品", host.ReadLabel("Title"));
            Assert.Equal(("夏草や", "兵どもが", "夢の跡", "旅人"), (
                host.ReadLabel("Lyric0/Card/Face/First5"),
                host.ReadLabel("Lyric0/Card/Face/Middle7"),
                host.ReadLabel("Lyric0/Card/Face/Last5"),
                host.ReadLabel("Lyric0/Card/Face/Author")));
        }
        finally
        {
            // The default database is shared across the process, so it is reset even when an
            // assertion fails, to keep later tests from inheriting this one.
            TreeDatabase.ResetDefault();
        }
    }

    // The title's row of mode buttons slides to the ranking and own-works buttons first.
    private static void OpenFromTitle(HeadlessHost host, string button, string scene)
    {
        // The waits on both sides of the arrow let the title settle and the row finish sliding
        // before the next click.
        host.RunSeconds(0.6f);
        host.Click("RightButton");
        host.RunSeconds(0.6f);
        host.Click(button);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == scene, 120);
    }

    /// <summary>
    /// The ad may or may not appear after a game, so it is closed only if shown; left open, it
    /// could cover the title's buttons.
    /// </summary>
    private static void CloseInterstitial(HeadlessHost host)
    {
        host.RunFrames(2);
        if (host.IsShown(HouseInterstitialAd.CloseButtonName))
        {
            host.Click(HouseInterstitialAd.CloseButtonName);
            host.RunFrames(2);
        }
    }

    // Frames at the pace of real time, so the server has the time the frames say.
    private static void Paced(HeadlessHost host, Func<bool> done)
    {
        // The condition is tested before each frame, so nothing runs if it already holds. With a
        // step of 1/60 s, 900 frames sleep for 15 s in all, and the failure message carries the
        // last 30 log entries.
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < 900, "no answer within 15 s:\n" + string.Join("\n", host.Log.Entries.TakeLast(30).Select(e => e.Message)));
            host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(host.StepSeconds));
        }
    }
}
