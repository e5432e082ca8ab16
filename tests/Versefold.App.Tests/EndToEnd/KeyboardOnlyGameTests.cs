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
using Versefold.Platform.Core.Input;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.EndToEnd;

/// <summary>
/// A whole game by keyboard alone, against the real server and store: from the title to a posted solo poem, a
/// like on the tenth card of the ranking, an export and a delete in the own works, and back to the title.
/// Nothing is clicked: Tab, Enter, Esc and typed text only.
/// </summary>
public sealed class KeyboardOnlyGameTests
{
    [Fact]
    public async Task Title_to_a_posted_poem_a_like_on_the_tenth_card_an_export_a_delete_and_back_without_the_mouse()
    {
        await using var server = await RankingServer.StartAsync();
        for (var i = 1; i <= 9; i++)
        {
            await server.SeedAsync("solo", $$"""{"author1":"先客{{i}}","author2":"","lyric":"旧作や<br>誰かの句なり<br>秋の風","like":{{i}},"date":{{i}}}""");
        }

        using var game = new SoloGame();
        RankingSceneBuilder.Register(game.Engine);
        OwnWorksSceneBuilder.Register(game.Engine);
        var documents = Directory.CreateTempSubdirectory("versefold-keys-docs-").FullName;
        try
        {
            var host = game.Host;
            host.Engine.Settings.SetString(ServerAddress.SettingsKey, server.Host.Address.ToString());
            host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "旅人");
            game.Shell.BootToTitle();
            host.RunSeconds(1);

            // The title: Tab to ひとりで, Enter. The first line has the keyboard at once.
            Press(host, c => Named(c, "SoloButton"), "the solo mode");
            host.RunUntil(() => game.Shell.ActiveScene == SoloScene.Name, 120);
            host.RunSeconds(SoloLyricManager.FadeInSeconds);
            foreach (var line in new[] { "夏草や", "兵どもが", "夢の跡" })
            {
                host.Input.TypeText(line);
                host.RunFrame();
                host.PressKey(KeyCode.Enter);
            }

            // The result: post it, then back to the title, closing the hint page with Esc.
            host.RunSeconds(4);
            Press(host, c => Named(c, ResultViewBuilder.RankingButtonName), "the post button");
            Paced(host, () => game.View.IsPosted);
            Press(host, c => Named(c, ResultViewBuilder.ReturnButtonName), "the way back");
            host.RunUntil(() => game.Shell.ActiveScene == SceneNames.Outgame, 120);
            host.RunSeconds(1);
            if (game.Shell.Interstitial.IsShowing)
            {
                host.PressKey(KeyCode.Escape);
                host.RunFrames(2);
            }

            Assert.False(game.Shell.Interstitial.IsShowing);

            // The arrow slides the row and hands the keyboard to the arrow back; then みんなの句.
            Press(host, c => Named(c, "RightButton"), "the right arrow");
            host.RunSeconds(1);
            Assert.True(Named(EventSystem.For(host.Engine)!.FocusedControl, "LeftButton"));
            Press(host, c => Named(c, "RankingButton"), "the ranking mode");
            host.RunUntil(() => game.Shell.ActiveScene == SceneNames.Ranking, 120);
            var ranking = host.Engine.FindFirstObjectOfType<RankingScene>()!;
            Paced(host, () => !ranking.IsConnecting && ranking.CachedList(LyricMode.Solo, DBSortType.Like) != null);
            host.RunSeconds(RankingScene.FadeDuration);
            Assert.Equal(LyricMode.Solo, ranking.SelectedMode);

            // The tenth card, scrolled into view by Tab, is the poem just posted; its seal takes Enter.
            Press(host, c => Named(c, "LikeButton") && Under(c!, "RankingLyric9"), "the tenth card's seal");
            Paced(host, () => host.Log.Contains(LogLevel.Info, "よきかな成功?->True"));
            var list = host.Engine.FindFirstObjectOfType<LyricListController>()!;
            var tenth = (RankingLyricModel)list.Models[9];
            Assert.Equal("旅人", tenth.Entity.Author1);
            Assert.Equal(1L, (await server.ReadAsync("solo", tenth.Entity.ColumnKey)).Child("like").Value);

            // Esc leaves the ranking; the own works by the arrow again.
            host.PressKey(KeyCode.Escape);
            host.RunUntil(() => game.Shell.ActiveScene == SceneNames.Outgame, 120);
            host.RunSeconds(1);
            Press(host, c => Named(c, "RightButton"), "the right arrow");
            host.RunSeconds(1);
            Press(host, c => Named(c, "OwnWorksButton"), "the own works mode");
            host.RunUntil(() => game.Shell.ActiveScene == SceneNames.OwnWorks, 120);
            var works = host.Engine.FindFirstObjectOfType<LyricListSceneManager>()!;
            works._documentsFolder = () => documents;
            host.RunSeconds(1);

            Press(host, c => Named(c, OwnWorksSceneBuilder.ExportButtonName), "the export");
            Assert.NotNull(works.LastExport);
            Assert.Contains("夏草や", File.ReadAllText(works.LastExport!.Text), StringComparison.Ordinal);

            // Delete: the question starts on やめる; Tab to 消す and Enter.
            Press(host, c => Named(c, LyricCellTemplates.DeleteButtonName) && Under(c!, "Lyric0"), "the first card's delete");
            host.RunFrame();
            Assert.True(Named(EventSystem.For(host.Engine)!.FocusedControl, OwnWorksSceneBuilder.ConfirmNoName));
            Press(host, c => Named(c, OwnWorksSceneBuilder.ConfirmYesName), "消す");
            host.RunFrames(2);
            Assert.Empty(game.StoredPoems());

            host.PressKey(KeyCode.Escape);
            host.RunUntil(() => game.Shell.ActiveScene == SceneNames.Outgame, 120);
        }
        finally
        {
            TreeDatabase.ResetDefault();
            Directory.Delete(documents, recursive: true);
        }
    }

    // Tab until the wanted control has the focus (a bounded number of presses), then Enter.
    private static void Press(HeadlessHost host, Func<Selectable?, bool> wanted, string what)
    {
        var system = EventSystem.For(host.Engine)!;
        for (var presses = 0; !wanted(system.FocusedControl); presses++)
        {
            Assert.True(presses < 60, $"Tab never reached {what}; the focus is on {system.FocusedControl?.SceneObject.Name ?? "nothing"}");
            host.PressKey(KeyCode.Tab);
            host.RunFrame();
        }

        host.PressKey(KeyCode.Enter);
    }

    private static bool Named(Selectable? control, string name) => control?.SceneObject.Name == name;

    private static bool Under(Selectable control, string name)
    {
        for (var o = control.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    // Frames at the pace of real time, so the server has the time the frames say.
    private static void Paced(HeadlessHost host, Func<bool> done)
    {
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < 900, "no answer within 15 s:\n" + string.Join("\n", host.Log.Entries.TakeLast(30).Select(e => e.Message)));
            host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(host.StepSeconds));
        }
    }
}
