/*
 * Runs the duet from end to end with two headless games and a real server: the full poem and its
 * posting, refused input, late timers, lost partners, a lost or unreachable server, and the ways
 * back to the title. Most tests first bring the games to a known MatchingUIState, then act on one
 * and watch the other. A game advances only while its own host runs frames, so a test decides
 * whose clock moves by choosing which game to run. Player actions go through the visible controls,
 * and results are read from labels, local storage and the server's database.
 */
using Versefold.App.Compose;
using Versefold.App.Shell.Layout;
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Shell;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>Two games side by side in one process play the duet through the real server and the real room client.</summary>
public sealed class DuetSceneTests
{
    private const float StepSeconds = 1f / 60f;

    [Fact]
    public async Task Two_players_write_one_poem_line_by_line_both_keep_it_and_the_master_posts_it_once()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        // Both sides share the state InputFirst; who writes and who waits follows from being
        // master or not, as the next assertions show.
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        partner.Host.RunSeconds(0.6f);

        // The master is the player who entered the room first, which Meet ensures by its order.
        Assert.True(master.Sync.IsMasterClient);
        Assert.False(partner.Sync.IsMasterClient);
        Assert.Equal(("曾良", "芭蕉"), (master.Sync.PartnerName, partner.Sync.PartnerName));
        Assert.Equal(MatchingWindow.WriteFirstDesktop, master.Host.ReadLabel(DuetScene.DescriptionName));
        Assert.Equal(MatchingWindow.WaitFirst, partner.Host.ReadLabel(DuetScene.DescriptionName));
        Assert.False(partner.Host.IsShown(DuetScene.SendButtonName));
        Assert.Equal("0 / 5", master.Host.ReadLabel("CountRow/MoraCount"));

        master.Send("古池や");
        // The sender moves on at once, before the partner has run a frame; only the other side has
        // to wait for the line to travel.
        Assert.Equal(MatchingUIState.InputSecond, master.Window.State);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the first line reaching the partner");
        partner.Host.RunSeconds(0.6f);
        // The line received stands above a row of six full-width spaces, which holds the place of
        // the line still to be written.
        Assert.Equal("「古池や\n \u3000\u3000\u3000\u3000\u3000\u3000」", partner.Host.ReadLabel(DuetScene.ContentName));
        Assert.Equal("0 / 7", partner.Host.ReadLabel("CountRow/MoraCount"));
        partner.Host.TypeInto(DuetScene.InputName, "蛙飛び");
        // 蛙飛び is read かわずとび: three characters, five morae of the seven.
        Assert.Equal("5 / 7", partner.Host.ReadLabel("CountRow/MoraCount"));
        // The trial text is removed so that the line sent next is exactly 蛙飛び込む.
        partner.Host.FindUI<Versefold.Platform.UI.TextField>(DuetScene.InputName).Text = string.Empty;

        partner.Send("蛙飛び込む");
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputLast, "the middle line reaching the master");
        master.Host.RunSeconds(0.6f);
        master.Send("水の音");
        // Only the partner is awaited, because the master is already complete when it sends the
        // last line.
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.Complete, "the last line reaching the partner");

        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), master.Words());
        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), partner.Words());
        // Each device stores its own copy with the other player's name, so the two rows differ in
        // the fourth value alone.
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", "曾良"), Poem(Assert.Single(master.StoredPoems())));
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", "芭蕉"), Poem(Assert.Single(partner.StoredPoems())));

        var duet = await PostedDuetsAsync(server, both);
        // Both devices completed the poem, yet a single record may reach the ranking, and author1
        // in it is the writer of the first line.
        var record = Assert.Single(duet.Children);
        Assert.Equal(("芭蕉", "曾良", "古池や<br>蛙飛び込む<br>水の音"), (record.Child("author1").Value, record.Child("author2").Value, record.Child("lyric").Value));

        // The master's copy knows its key, so it reads as posted; the other's is not posted from there.
        var kept = Assert.Single(master.StoredPoems());
        Assert.Equal(record.Key, kept.RankingKey);
        Assert.Equal(string.Empty, Assert.Single(partner.StoredPoems()).RankingKey);

        // Both devices name the first line's writer first, as the ranking does.
        Assert.Equal(("芭蕉", "曾良"), Assert.Single(master.StoredPoems()).Authors("芭蕉"));
        Assert.Equal(("芭蕉", "曾良"), Assert.Single(partner.StoredPoems()).Authors("曾良"));
        foreach (var game in both)
        {
            var view = game.Window._resultView!;
            // The numbering is crossed here: _author2 shows the first line's writer and _author1
            // the middle line's. Both names are compared in the column form in which the vertical
            // view holds them.
            Assert.Equal((VerticalText.ToColumn("芭蕉"), VerticalText.ToColumn("曾良")), (view._author2!.Text, view._author1!.Text));
        }
    }

    /// <summary>
    /// The cases are ASCII spaces, full-width spaces as a Japanese keyboard gives them, and a tab.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("\u3000\u3000")]
    [InlineData("\t")]
    public async Task A_line_of_only_spaces_is_refused_like_an_empty_one_and_nothing_travels(string blank)
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.OpenDuet();
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);

        master.Send(blank);
        partner.Host.RunSeconds(1);

        Assert.True(master.DialogShown);
        Assert.Equal(MatchingWindow.EmptyLineMessage, master.Dialog);
        Assert.Equal(MatchingUIState.InputFirst, master.Window.State);
        // A line that arrived would have moved the partner to InputSecond, so InputFirst on both
        // sides shows that the turn did not pass.
        Assert.Equal(MatchingUIState.InputFirst, partner.Window.State);
    }

    /// <summary>The duet table once a post has arrived (the games run meanwhile), then a little longer so a second post would be seen.</summary>
    private static async Task<Versefold.Platform.Online.DataSnapshot> PostedDuetsAsync(RankingServer server, DuetGame[] games)
    {
        var table = server.Database.GetReference("ranking/duet").OrderByChild("date").LimitToLast(100);
        // Running out of time does not throw here. The method then returns an empty snapshot, and
        // the caller's check for a single record fails.
        var deadline = DateTime.UtcNow + DuetGame.Patience;
        while ((await table.GetValueAsync()).ChildrenCount == 0 && DateTime.UtcNow < deadline)
        {
            foreach (var game in games)
            {
                // The games need frames for the post to go forward, so the wait runs them between
                // its queries instead of only sleeping.
                game.Host.RunFrames(3);
            }

            await Task.Delay(20);
        }

        foreach (var game in games)
        {
            game.Host.RunSeconds(0.5f);
        }

        // The table is read again, since the loop's last answer is older than the extra half
        // second and could not show a second post.
        return await table.GetValueAsync();
    }

    [Fact]
    public async Task A_first_line_that_arrives_before_the_partners_own_timer_is_never_undone_by_that_timer()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        DuetGame.Meet(master, partner);
        // The comparison is by order, not equality: one game may already be past Matched when the
        // other reaches it. It relies on the enum values following the course of the duet.
        DuetGame.RunUntil([master, partner], () => master.Window.State >= MatchingUIState.Matched && partner.Window.State >= MatchingUIState.Matched, "the match");

        // The master's clock runs ahead: it writes its line while the partner still reads the roles.
        master.RunUntil(() => master.Window.State == MatchingUIState.InputFirst, "the master's first turn");
        // Only the master's frames run in this stretch, so the partner's clock stands still and
        // its own first-turn timer is still pending when the line is sent.
        master.Host.RunSeconds(0.6f);
        master.Send("古池や");
        partner.RunUntil(() => partner.Window.State == MatchingUIState.InputSecond, "the first line");
        // The partner runs one second past the whole delay, so its timer is due within this
        // stretch. If it set InputFirst without looking at the current state, the partner would
        // lose its turn.
        partner.Host.RunSeconds(MultiLyricManager.FirstTurnDelay + 1);

        Assert.Equal(MatchingUIState.InputSecond, partner.Window.State);
        Assert.True(partner.Window.CanSend);
        Assert.Equal(MatchingWindow.WriteSecondDesktop, partner.Host.ReadLabel(DuetScene.DescriptionName));
        // Sending the middle line shows that the turn works and not only that the state reads
        // correctly.
        partner.Send("蛙飛び込む");
        DuetGame.RunUntil([master, partner], () => master.Window.State == MatchingUIState.InputLast, "the middle line");
    }

    [Fact]
    public async Task The_partner_leaving_mid_duet_brings_a_dialog_and_the_title_but_after_the_poem_nothing()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        // No using here, because the test itself disposes the partner to make it leave.
        var partner = new DuetGame(server.Host.Address, "曾良");
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil([master, partner], () => master.Window.State == MatchingUIState.InputFirst, "the first turn");

        partner.Dispose();
        master.RunUntil(() => master.DialogShown, "the partner-left dialog");
        Assert.Equal(MatchingWindow.PartnerLeftMessage, master.Dialog);
        master.CloseDialog();
        master.RunUntil(() => master.ActiveScene == SceneNames.Outgame, "the title");
        // Closing the dialog must also end the connection; otherwise the master would sit at the
        // title while still online.
        Assert.False(master.Client.IsConnected);
    }

    [Fact]
    public async Task A_partner_leaving_once_the_poem_is_complete_shows_nothing()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        master.Send("古池や");
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the first line");
        partner.Host.RunSeconds(0.6f);
        partner.Send("蛙飛び込む");
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputLast, "the middle line");
        master.Host.RunSeconds(0.6f);
        master.Send("水の音");
        // The master completes with its own send, without waiting for any answer from the partner.
        Assert.Equal(MatchingUIState.Complete, master.Window.State);

        partner.Dispose();
        // The test waits until the master's client knows that the partner is gone. Without this,
        // the missing dialog could simply mean that the news had not arrived yet.
        master.RunUntil(() => master.Client.CurrentRoom?.PlayerCount == 1, "the partner leaving");
        master.Host.RunSeconds(1);
        Assert.False(master.DialogShown);
        Assert.Equal(DuetScene.Name, master.ActiveScene);
    }

    [Fact]
    public async Task Losing_the_server_after_the_match_tells_the_player_and_returns_to_the_title_keeping_nothing_half_done()
    {
        // The server is disposed midway by the test, so it is not declared with using as in the
        // other tests.
        var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil([master, partner], () => master.Window.State >= MatchingUIState.Matched && partner.Window.State >= MatchingUIState.Matched, "the match");

        await server.DisposeAsync();
        // Neither player left, so both sides must show the connection message and not the one for
        // a partner who went away.
        DuetGame.RunUntil([master, partner], () => master.DialogShown && partner.DialogShown, "the lost-connection dialogs");

        Assert.Equal((MultiLyricManager.ConnectFailedMessage, MultiLyricManager.ConnectFailedMessage), (master.Dialog, partner.Dialog));
        master.CloseDialog();
        master.RunUntil(() => master.ActiveScene == SceneNames.Outgame, "the title");
        // A poem is stored when it is complete; a duet broken off after the match leaves no row.
        Assert.Empty(master.StoredPoems());
    }

    [Fact]
    public void A_server_that_cannot_be_reached_gives_the_connect_failure_dialog_and_its_close_the_title()
    {
        // No server is started: the address is a closed one, so the connection attempt itself has
        // to fail.
        using var game = new DuetGame(HealthResponder.ClosedAddress(), "芭蕉");
        game.OpenDuet();
        game.RunUntil(() => game.DialogShown, "the connect-failure dialog");

        Assert.Equal(MultiLyricManager.ConnectFailedMessage, game.Dialog);
        game.CloseDialog();
        game.RunUntil(() => game.ActiveScene == SceneNames.Outgame, "the title");
    }

    [Fact]
    public async Task The_way_back_while_matching_disconnects_first_and_only_then_loads_the_title()
    {
        await using var server = await RankingServer.StartAsync();
        using var game = new DuetGame(server.Host.Address, "芭蕉");
        game.OpenDuet();
        game.RunUntil(() => game.Client.InRoom, "the room");
        game.Host.RunSeconds(0.6f);

        game.Host.Click(DuetScene.ReturnButtonName);
        // Right after the click the duet scene is still active, because the title is loaded only
        // once the client has disconnected.
        Assert.Equal(DuetScene.Name, game.ActiveScene);
        game.RunUntil(() => game.ActiveScene == SceneNames.Outgame, "the title");
        Assert.False(game.Client.IsConnected);
        // The server's own list is checked too: a room left behind could be given to the next
        // player as a match with nobody in it.
        Assert.Empty(server.Host.Rooms.ListRooms(LyricSync.GameVersion));
    }

    [Fact]
    public async Task Esc_while_matching_goes_back_as_the_way_back_does()
    {
        await using var server = await RankingServer.StartAsync();
        using var game = new DuetGame(server.Host.Address, "芭蕉");
        game.OpenDuet();
        game.RunUntil(() => game.Client.InRoom, "the room");
        game.Host.RunSeconds(0.6f);

        game.Host.PressKey(Versefold.Platform.Core.Input.KeyCode.Escape);
        game.RunUntil(() => game.ActiveScene == SceneNames.Outgame, "the title");
        Assert.False(game.Client.IsConnected);
    }

    [Fact]
    public async Task Leaving_within_six_seconds_of_the_match_lets_the_timers_fire_without_touching_the_window()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil([master, partner], () => master.Window.State == MatchingUIState.Matched, "the match");

        // The scene is loaded directly, not through the return button, so the window goes away
        // while the timers started by the match are still pending.
        master.Host.Engine.Scenes.Load(SceneNames.Outgame);
        // One frame lets the scene change take effect before the long run.
        master.Host.RunFrame();
        // The run goes one second past the first-turn delay, so a timer that outlived its scene
        // comes due here.
        master.Host.RunSeconds(MultiLyricManager.FirstTurnDelay + 1);

        Assert.Equal(SceneNames.Outgame, master.ActiveScene);
        Assert.Empty(master.Host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The fields are put in reading order with the partner last, so one assertion compares a whole
    /// stored poem.
    /// </summary>
    private static (string, string, string, string) Poem(LyricEntity e) => (e.First5, e.Middle7, e.Last5, e.PartnerName);
}
