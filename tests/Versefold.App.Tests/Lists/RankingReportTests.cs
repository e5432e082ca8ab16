/*
 * Follows a report from the button in a ranking cell over the question to the server, and back to
 * the caption, the dialog and the local record. Each test seeds poems on its own server, opens the
 * ranking, presses the button and answers yes, then waits with RunPaced until the dialog shows the
 * outcome. Two records are compared: ReportedPoemEntity in the local store, which keeps the button
 * pressed on later visits, and the server's own count, read through ReportedOnServerAsync.
 */
using System.Text.Json;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

/// <summary>The 通報 button of ranking cells, through the real event system against the real server.</summary>
public sealed class RankingReportTests
{
    /// <summary>
    /// The dialog lies outside the ranking's own controls, and its appearance is the sign that an
    /// answer or a failure has come back.
    /// </summary>
    private const string Dialog = "GlobalDialog/Root";
    private const string DialogText = "GlobalDialog/Root/ScaleRoot/Face/Content";

    private static string ReportButton(int index) => $"RankingLyric{index}/Card/Face/{LyricCellTemplates.ReportButtonName}";

    /// <summary>
    /// Goes through refusal, consent, a change of order and a second visit in one run, as each
    /// stage depends on the record left by the one before.
    /// </summary>
    [Fact]
    public async Task A_report_asks_first_then_is_sent_once_and_shows_as_reported_on_later_visits()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        // With 4 likes against 0 this poem stands in cell 0 by likes, but its older date, 100
        // against 200, puts it in cell 1 by date.
        var key = await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 4, 100);
        await game.SeedAsync(LyricMode.Duet, "two", "d<br>e<br>f", 0, 200);
        game.OpenRanking();
        Assert.Equal(RankingCellView.ReportText, game.RankingCell(0).ReportCaption);

        // やめる sends nothing.
        game.Host.Click(ReportButton(0));
        Assert.True(game.Host.IsShown(ReportConfirmTemplate.Name));
        Assert.Equal(LyricListController.ReportQuestion, game.Host.ReadLabel(ReportConfirmTemplate.Name + "/Card/Face/Message"));
        game.Host.Click(ReportConfirmTemplate.NoName);
        game.Host.RunFrames(3);
        Assert.False(game.Host.IsShown(ReportConfirmTemplate.Name));
        // Asked of the server itself, since the screen alone could not show that nothing was sent.
        Assert.Empty(await ReportedOnServerAsync(game));

        game.Host.Click(ReportButton(0));
        game.Host.Click(ReportConfirmTemplate.YesName);
        game.RunPaced(() => game.Host.IsShown(Dialog));
        Assert.Equal(LyricListController.ReportedMessage, game.Host.ReadLabel(DialogText));
        Assert.Equal(RankingCellView.ReportedText, game.RankingCell(0).ReportCaption);
        Assert.False(game.Host.FindUI<Button>(ReportButton(0)).IsInteractable());
        // The neighbour keeps its caption, so the mark belongs to the one poem and not to the
        // list.
        Assert.Equal(RankingCellView.ReportText, game.RankingCell(1).ReportCaption);
        Assert.Equal([(key, 1L)], await ReportedOnServerAsync(game));

        // The list by date, fetched after the report, shows it reported too; so does a later visit.
        CloseDialog(game);
        game.ClickAndWait(Versefold.App.Scenes.Ranking.RankingSceneBuilder.SortButtonName);
        Assert.Equal("one", game.RankingCell(1).Labels.Author!.Text);
        Assert.Equal(RankingCellView.ReportedText, game.RankingCell(1).ReportCaption);
        game.Host.LoadScene(SceneNames.Outgame);
        game.Host.RunFrames(2);
        game.OpenRanking();
        Assert.Equal(RankingCellView.ReportedText, game.RankingCell(0).ReportCaption);
        // The click falls on a button that is already spent, so no question may open and the count
        // below must stay at 1.
        game.Host.Click(ReportButton(0));
        game.Host.RunFrames(2);
        Assert.False(game.Host.IsShown(ReportConfirmTemplate.Name));

        var kept = Assert.Single(LocalDBConnector.I.SelectAll<ReportedPoemEntity>()!);
        // Table and key together name the poem.
        Assert.Equal(("duet", key), (kept.Table, kept.Key));
        Assert.Equal([(key, 1L)], await ReportedOnServerAsync(game));
    }

    /// <summary>
    /// The server knows the report but the local store does not, so the button is still open.
    /// Pressing it must end as a success for the player without raising the count.
    /// </summary>
    [Fact]
    public async Task A_report_the_server_had_counted_before_shows_as_reported_and_counts_once()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        var key = await game.SeedAsync(LyricMode.Solo, "one", "a<br>b<br>c", 0, 100);
        // This player reported it on this machine before the local store lost its record of the report.
        var player = PlayerIdentity.Ensure(game.Host.Engine.Settings);
        // Sends the report under the same player id that the game uses, which lets the server see
        // the later press as a repeat.
        await game.Server!.Database.GetReference("ranking/solo").Child(key).Child("report").SetValueAsync(Versefold.Platform.Online.ServerValue.Increment(1, player));
        game.OpenRanking();
        game.ClickAndWait("SoloTab");

        game.Host.Click(ReportButton(0));
        game.Host.Click(ReportConfirmTemplate.YesName);
        game.RunPaced(() => game.Host.IsShown(Dialog));

        Assert.Equal(LyricListController.ReportedMessage, game.Host.ReadLabel(DialogText));
        Assert.Equal(RankingCellView.ReportedText, game.RankingCell(0).ReportCaption);
        // The repeated report fills the gap in the local store, so the next visit can show the
        // poem as reported.
        Assert.Single(LocalDBConnector.I.SelectAll<ReportedPoemEntity>()!);
        Assert.Equal([(key, 1L)], await ReportedOnServerAsync(game));
    }

    /// <summary>
    /// With the threshold at 2, one report made in advance and one from this player are just enough
    /// to hide the poem.
    /// </summary>
    [Fact]
    public async Task Reports_of_enough_players_take_the_poem_out_of_the_next_ranking_read()
    {
        await using var game = await ListsHost.WithServerAsync(options => options.ReportThreshold = 2);
        game.Enter();
        // Nine likes put this poem first, so its absence later is due to the reports and not to
        // its rank.
        var key = await game.SeedAsync(LyricMode.Duet, "reported", "a<br>b<br>c", 9, 100);
        await game.SeedAsync(LyricMode.Duet, "kept", "d<br>e<br>f", 1, 200);
        // Another player, from an address of its own: reports from one address count as one reporter.
        await game.Server!.Host.Store.ApplyAsync([new Versefold.Server.Storage.ReportRecord("duet", key, "another-player-0123456789", "203.0.113.5")]);
        game.OpenRanking();
        Assert.Equal("reported", game.RankingCell(0).Labels.Author!.Text);

        game.Host.Click(ReportButton(0));
        game.Host.Click(ReportConfirmTemplate.YesName);
        game.RunPaced(() => game.Host.IsShown(Dialog));
        game.Host.LoadScene(SceneNames.Outgame);
        game.Host.RunFrames(2);
        // The list is fetched when the scene is opened again, so the poem is looked for after
        // leaving and returning, not in the list already on screen.
        game.OpenRanking();

        var shown = Assert.Single(game.List.Models.Cast<RankingLyricModel>());
        Assert.Equal("kept", shown.Entity.Author1);
    }

    /// <summary>
    /// A failed report must leave the button as it was, so that the player can try again.
    /// </summary>
    [Fact]
    public async Task A_report_that_does_not_reach_the_server_says_so_and_is_not_kept()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 0, 100);
        game.OpenRanking();
        // The server goes away after the list was read.
        await game.Server!.Host.StopAsync();

        game.Host.Click(ReportButton(0));
        game.Host.Click(ReportConfirmTemplate.YesName);
        game.RunPaced(() => game.Host.IsShown(Dialog));

        Assert.Equal(LyricListController.ReportFailedMessage, game.Host.ReadLabel(DialogText));
        Assert.Equal(RankingCellView.ReportText, game.RankingCell(0).ReportCaption);
        // A null result and an empty list both count as no record here.
        Assert.Empty(LocalDBConnector.I.SelectAll<ReportedPoemEntity>() ?? []);
    }

    /// <summary>
    /// Waits before the click, and afterwards until the dialog is really gone, because the next
    /// press is meant for the screen beneath it.
    /// </summary>
    private static void CloseDialog(ListsHost game)
    {
        game.Host.RunSeconds(0.6f);
        game.Host.Click("CloseButton");
        game.Host.RunUntil(() => !game.Host.IsShown(Dialog), 120);
    }

    /// <summary>
    /// Returns the key and count of each poem in the server's report list; no entry at all means no
    /// report arrived. It asks over HTTP, independently of the game's own connection.
    /// </summary>
    private static async Task<List<(string Key, long Reports)>> ReportedOnServerAsync(ListsHost game)
    {
        using var admin = new HttpClient { BaseAddress = game.Server!.Host.Address };
        using var document = JsonDocument.Parse(await admin.GetStringAsync("/admin/reports.json"));
        return document.RootElement.GetProperty("poems").EnumerateArray()
            .Select(p => (p.GetProperty("key").GetString()!, p.GetProperty("reports").GetInt64())).ToList();
    }
}
