/*
 * Plays the solo scene without a window, from the typed lines to the return to the title. It
 * checks what a send stores and shows, when the reveal starts, and what the ranking and return
 * buttons do. Each test drives its own SoloGame, typing three lines and pressing buttons, then
 * reads the outcome from the scene, the poem store, the log or a RankingServer. Game time advances
 * through the Host's run calls while a server's answer takes wall time, so the posting tests wait
 * with RunUntilAnswered or poll through WaitForRecords.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using LogLevel = Versefold.Platform.Core.LogLevel;

namespace Versefold.App.Tests.Solo;

public sealed class SoloSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own game and disposes of it.
    /// </summary>
    private readonly SoloGame _game = new();

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("", "蛙飛び込む", "水の音")]
    [InlineData("古池や", "", "水の音")]
    [InlineData("古池や", "蛙飛び込む", "")]
    [InlineData("", "", "")]
    public void A_send_with_an_empty_line_shows_the_dialog_and_changes_nothing_else(string first, string middle, string last)
    {
        _game.Boot();
        // Checked before the send so that the same check below shows the banner was left alone.
        Assert.True(_game.SoloBanner.IsVisible);

        _game.Type(first, middle, last);
        _game.Send();
        Host.RunSeconds(1);

        Assert.True(GlobalDialog.I.IsShown);
        Assert.Equal(SoloLyricManager.EmptyLineMessage, GlobalDialog.I._content!.Text);
        Assert.True(Host.IsShown(SoloScene.InputViewName));
        Assert.False(_game.View.SceneObject.ActiveSelf);
        Assert.True(_game.SoloBanner.IsVisible);
        Assert.False(File.Exists(Host.Engine.Paths.PersistentDataPath + "/game.db"));

        // The dialog closes and the fields are still there to be filled.
        Host.Click("CloseButton");
        Host.RunSeconds(1);
        Assert.Equal(first, Host.FindUI<TextField>(SoloScene.FieldNames[0]).Text);
        // Only the lines that were empty get text now. With an empty first line this types 古池や and
        // two empty strings, which have to leave the other fields as they are, or the second send
        // would be refused too.
        _game.Type(first.Length == 0 ? "古池や" : "", middle.Length == 0 ? "蛙飛び込む" : "", last.Length == 0 ? "水の音" : "");
        _game.Send();
        Assert.True(_game.View.SceneObject.ActiveSelf);
        Assert.Single(_game.StoredPoems());
    }

    [Fact]
    public void A_send_saves_the_poem_at_once_hides_the_banner_and_posts_nothing()
    {
        _game.Boot();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        var before = TimeUtil.CurrentSeconds;

        _game.Send();

        var poem = Assert.Single(_game.StoredPoems());
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", ""), (poem.First5, poem.Middle7, poem.Last5, poem.PartnerName));
        Assert.InRange(poem.TimeStamp, before, TimeUtil.CurrentSeconds);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}$", poem.Date);
        Assert.False(_game.SoloBanner.IsVisible);
        Assert.False(Host.IsShown(SoloScene.InputViewName));
        Assert.True(_game.View.SceneObject.ActiveSelf);
        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), (LyricWordStorage.I.First5Lyric, LyricWordStorage.I.Middle7Lyric, LyricWordStorage.I.Last5Lyric));

        // Whatever the player does next, the poem is stored once and nothing is posted without the ranking button.
        Host.RunSeconds(7);
        Host.Click(ResultViewBuilder.ShareButtonName);
        Host.RunSeconds(1);
        Assert.Single(_game.StoredPoems());
        Assert.DoesNotContain(Host.Log.Messages(LogLevel.Info), m => m.StartsWith("updateRanking", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases mix the ASCII space, the ideographic space U+3000 and the tab; one such line
    /// beside two good ones is enough to refuse the send.
    /// </summary>
    [Theory]
    [InlineData("  ", "蛙飛び込む", "水の音")]
    [InlineData("古池や", "\u3000\u3000", "水の音")]
    [InlineData("古池や", "蛙飛び込む", "\t")]
    [InlineData("古池や", "蛙飛び込む", " \u3000\t ")]
    public void A_line_of_only_spaces_is_empty_and_nothing_is_saved(string first, string middle, string last)
    {
        _game.OpenSolo();

        _game.Type(first, middle, last);
        _game.Send();
        Host.RunSeconds(1);

        Assert.True(GlobalDialog.I.IsShown);
        Assert.Equal(SoloLyricManager.EmptyLineMessage, GlobalDialog.I._content!.Text);
        Assert.False(_game.View.SceneObject.ActiveSelf);
        Assert.False(File.Exists(Host.Engine.Paths.PersistentDataPath + "/game.db"));
    }

    [Fact]
    public void Spaces_inside_or_around_a_line_are_kept_as_typed()
    {
        _game.OpenSolo();

        // Each line has its space in a different place: in front, in the middle, at the end. The
        // check for blank lines must not trim what gets stored.
        _game.Type(" 古池や", "蛙　飛び込む", "水の音\u3000");
        _game.Send();

        var poem = Assert.Single(_game.StoredPoems());
        Assert.Equal((" 古池や", "蛙　飛び込む", "水の音\u3000"), (poem.First5, poem.Middle7, poem.Last5));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_reveal_starts_two_tenths_of_a_second_of_scaled_time_after_the_send(float timeScale)
    {
        _game.OpenSolo();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        // Set before the send so that the whole delay runs at this scale; at 0.5 the same delay
        // takes twice as many frames.
        Host.Engine.Time.TimeScale = timeScale;
        var cover = _game.View._coverFirst5!;

        _game.Send();
        var frames = Host.RunUntil(() => cover.AnchorMax.Y < 1, 120);

        // Played after 0.2 s of scaled time; the tween moves from the frame after.
        var expected = (int)MathF.Ceiling(SoloLyricManager.RevealDelay / (Host.StepSeconds * timeScale) - 1e-3f) + 1;
        // With frames of 1/60 s the delay is 12 frames at scale 1 and 24 at 0.5, so 13 and 25 are
        // expected, give or take one. The 1e-3 keeps a rounding error just above a whole number
        // from adding a frame in Ceiling.
        Assert.InRange(frames, expected - 1, expected + 1);
    }

    [Fact]
    public async Task The_ranking_button_posts_the_poem_once_to_the_solo_table_and_then_stays_off()
    {
        await using var server = await RankingServer.StartAsync(_game.Engine);
        Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "芭蕉");
        _game.OpenSolo();
        _game.Compose();
        var before = TimeUtil.CurrentSeconds;

        Host.Click(ResultViewBuilder.RankingButtonName);
        // The button must be off right after the press, without waiting for the server's answer,
        // or the second click could post again.
        Assert.False(_game.RankingButton.Interactable);
        Host.Click(ResultViewBuilder.RankingButtonName);

        var records = await WaitForRecords(server, 1);
        var record = Assert.Single(records);
        Assert.Equal("芭蕉", record.Child("author1").Value);
        Assert.Equal("", record.Child("author2").Value);
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", record.Child("lyric").Value);
        // The snapshot's value is untyped and its number a long, hence 0L here and the cast below.
        Assert.Equal(0L, record.Child("like").Value);
        Assert.InRange((long)record.Child("date").Value!, before, TimeUtil.CurrentSeconds);

        // Posting is decided at the press: one post was sent, and the server holds one record.
        Host.RunSeconds(1);
        Assert.Single(Host.Log.Messages(LogLevel.Info), m => m.StartsWith("updateRanking", StringComparison.Ordinal));
        Assert.Single(await WaitForRecords(server, 1));
    }

    [Fact]
    public async Task A_post_says_it_went_in_and_the_stored_poem_remembers_it()
    {
        await using var server = await RankingServer.StartAsync(_game.Engine);
        _game.OpenSolo();
        _game.Compose();

        Host.Click(ResultViewBuilder.RankingButtonName);
        RunUntilAnswered(() => Host.IsShown("ShareNotice"));

        Assert.Equal(LyricResultView.PostedMessage, Host.ReadLabel("ShareNotice"));
        Assert.False(_game.RankingButton.Interactable);
        var record = Assert.Single(await WaitForRecords(server, 1));
        Assert.Equal(record.Key, Assert.Single(_game.StoredPoems()).RankingKey);
    }

    [Fact]
    public async Task A_failed_post_says_so_and_can_be_tried_again_without_posting_twice()
    {
        Uri address;
        await using (var gone = await RankingServer.StartAsync(_game.Engine))
        {
            // Taken from a server that is disposed at the end of this block, which leaves a
            // well-formed address with no listener.
            address = gone.Host.Address;
        }

        // Nothing listens there any more.
        TreeDatabase.ConfigureFor(_game.Engine, address);
        _game.OpenSolo();
        _game.Compose();

        Host.Click(ResultViewBuilder.RankingButtonName);
        RunUntilAnswered(() => Host.IsShown("ShareNotice"));

        Assert.Equal(LyricResultView.PostFailedMessage, Host.ReadLabel("ShareNotice"));
        Assert.True(_game.RankingButton.Interactable);
        Assert.Equal("", Assert.Single(_game.StoredPoems()).RankingKey);

        // The server is back (here: another one); the second press posts the poem once.
        await using var server = await RankingServer.StartAsync(_game.Engine);
        // Lets the failure notice run out: its showing time, a fade at each end, and 0.1 s to
        // spare. While it is still shown, the wait below would end at once and read the old
        // message.
        Host.RunSeconds(ShareNotice.ShowSeconds + (2 * ShareNotice.FadeSeconds) + 0.1f);
        Host.Click(ResultViewBuilder.RankingButtonName);
        RunUntilAnswered(() => Host.IsShown("ShareNotice"));

        Assert.Equal(LyricResultView.PostedMessage, Host.ReadLabel("ShareNotice"));
        Assert.False(_game.RankingButton.Interactable);
        var record = Assert.Single(await WaitForRecords(server, 1));
        Assert.Equal(record.Key, Assert.Single(_game.StoredPoems()).RankingKey);
    }

    // The server's answer takes wall time, not frames: each frame waits a little, within a bound of both.
    private void RunUntilAnswered(Func<bool> done) => Host.RunUntil(() =>
    {
        // At 5 ms or more a frame, 2000 frames leave the answer at least 10 s of wall time.
        Thread.Sleep(5);
        return done();
    }, 2000);

    [Fact]
    public void The_return_button_raises_the_flag_and_leads_to_the_title_which_then_shows_the_interstitial()
    {
        _game.Boot();
        _game.Compose();

        Host.Click(ResultViewBuilder.ReturnButtonName);

        Assert.Equal("Outgame", _game.Shell.ActiveScene);
        // The flag has to be read before more frames run: it is down again within the next two, by
        // which time the interstitial has been shown.
        Assert.True(UserDataHolder.ReturedFromIngame);
        Host.RunFrames(2);
        Assert.False(UserDataHolder.ReturedFromIngame);
        Assert.Equal(1, _game.Shell.Interstitial.ShowCount);
    }

    [Fact]
    public void Leaving_before_the_reveal_starts_does_not_reach_into_the_gone_scene()
    {
        _game.Boot();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        _game.Send();

        Host.Click(ResultViewBuilder.ReturnButtonName);
        // The return was pressed before the reveal's delay was over. A full second carries the
        // game past the moment the reveal was due, so a late call into the gone view would have
        // its chance to log an error.
        Host.RunSeconds(1);

        Assert.Equal("Outgame", _game.Shell.ActiveScene);
        Assert.Empty(Host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Polls the solo ranking every 20 ms until it holds at least count records, or for about 10 s.
    /// Running out of time does not throw: the list comes back short and the caller's assertion
    /// fails. More than count can come back, which is how a duplicate post shows up in
    /// Assert.Single.
    /// </summary>
    private static async Task<List<DataSnapshot>> WaitForRecords(RankingServer server, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var table = await server.Database.GetReference("ranking/solo").OrderByChild("date").LimitToLast(10).GetValueAsync();
            var records = table.Children.ToList();
            if (records.Count >= count || DateTime.UtcNow > deadline)
            {
                return records;
            }

            await Task.Delay(20);
        }
    }
}
