/*
 * Plays the 句会 round from the screen against a running server, through its stages of sending
 * poems, choosing and results. The server's clock decides the stage: a test prepares poems at
 * 10:00, moves round.Clock and then opens or refreshes the screen, since the screen shows what it
 * last read. Other players act over HTTP, and the test checks both the labels on screen and the
 * state the server reports. After each click that reaches the server, WaitUntil runs frames until
 * the answer is in.
 */
using Versefold.App.Compose;
using Versefold.App.Compose.Round;
using Versefold.App.Scenes.Round;
using Versefold.App.Scenes.Solo;
using Versefold.App.Tests.Theme;
using Versefold.Platform.Online;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Round;

public sealed class RoundScreenTests
{
    [Fact]
    public async Task The_title_leads_to_the_round_with_its_prompt_state_and_time_left()
    {
        // This clock is separate from round.Clock, which the server reads. Both start at 10:00 on
        // 5 January 2027 in Japan, so game and server agree on the day.
        using var clock = PromptDays.ClockAt("2027-01-05T10:00:00+09:00");
        await using var round = await RoundGame.StartAsync(10);
        // The address must be in the settings before the boot, because this test enters through
        // the title instead of loading the round directly.
        round.Game.Engine.Settings.SetString(ServerAddress.SettingsKey, round.Server.Host.Address.ToString());
        round.Game.Shell.BootToTitle();
        Assert.Equal(RoundTitleButton.Caption, round.Host.ReadLabel(RoundTitleButton.Name));
        round.Host.Click(RoundTitleButton.Name);
        round.WaitUntil(() => round.Game.Shell.ActiveScene == RoundScene.Name, "the round scene");
        // A screen that has not begun reading is not busy either, so the snapshot is awaited as
        // well.
        round.WaitUntil(() => round.Screen.Snapshot is not null && !round.Screen.IsBusy, "the round to be read");
        round.Host.RunFrames(2);

        // Sending closes at 18:00, eight hours after 10:00.
        Assert.Equal("投句受付中　あと 8時間0分", round.Host.ReadLabel(RoundScene.StateName));
        Assert.StartsWith("お題　", round.Host.ReadLabel(RoundScene.WordName), StringComparison.Ordinal);
        Assert.True(round.Host.IsShown(RoundScene.ComposeButtonName));
        Assert.False(round.Host.IsShown(RoundScene.WithdrawButtonName));
        Assert.False(round.Host.IsShown(RoundScene.ListName));

        // Thirty seconds before closing, the label must say one minute and not zero: the rest is
        // rounded up.
        round.Clock.Now = RoundGame.At(17, 59).AddSeconds(30);
        // Moving the clock changes only the server, so the screen has to read the round again.
        round.Screen.Refresh();
        round.WaitUntil(() => !round.Screen.IsBusy, "the round read again");
        round.Host.RunFrames(2);
        Assert.Equal("投句受付中　あと 1分", round.Host.ReadLabel(RoundScene.StateName));
    }

    [Fact]
    public async Task A_poem_sent_from_the_compose_screen_goes_to_the_round_not_the_ranking_and_is_kept_marked()
    {
        using var clock = PromptDays.ClockAt("2027-01-05T10:00:00+09:00");
        await using var round = await RoundGame.StartAsync(10);
        round.OpenRound();
        round.Host.Click(RoundScene.ComposeButtonName);
        round.WaitUntil(() => round.Game.Shell.ActiveScene == RoundComposeScene.Name, "the compose scene");
        // Lets the compose screen's fade-in finish before anything is typed.
        round.Host.RunSeconds(SoloLyricManager.FadeInSeconds);
        round.Game.Compose("寒月や", "門なき寺の", "天高し");
        round.WaitUntil(() => round.DialogShown, "the answer of the round");

        Assert.Equal(SoloLyricManager.RoundSentMessage, round.Dialog);
        // A poem for the round must not be offered to the ranking as well.
        Assert.False(round.Host.IsShown(ResultViewBuilder.RankingButtonName));
        var mine = (await round.StateAsync(round.Player)).GetProperty("mine");
        // The three lines reach the server as one string joined by <br>.
        Assert.Equal("寒月や<br>門なき寺の<br>天高し", mine.GetProperty("lyric").GetString());
        var kept = Assert.Single(round.StoredPoems());
        // RoundDay is the mark that ties the locally kept poem to its round.
        Assert.Equal("2027-01-05", kept.RoundDay);
        Assert.Empty((await round.Server.Database.GetReference("ranking/theme").OrderByChild("date").LimitToLast(10).GetValueAsync()).Children);

        // Back on the round: the poem shown, to replace or withdraw.
        round.OpenRound();
        Assert.Equal(RoundScreen.ReplaceCaption, round.Host.ReadLabel(RoundScene.ComposeButtonName));
        Assert.Contains("寒月や", round.Host.ReadLabel(RoundScene.OwnPoemName), StringComparison.Ordinal);
        round.Host.Click(RoundScene.WithdrawButtonName);
        // The dialog alone is not enough: the screen must also be idle before the server's state
        // is compared.
        round.WaitUntil(() => round.DialogShown && !round.Screen.IsBusy, "the withdrawal");
        Assert.Equal(RoundScreen.WithdrawnMessage, round.Dialog);
        // After the withdrawal the server still sends "mine", but as JSON null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await round.StateAsync(round.Player)).GetProperty("mine").ValueKind);
    }

    [Fact]
    public async Task Choosing_shows_the_poems_without_names_and_gives_three_seals_never_to_ones_own()
    {
        using var clock = PromptDays.ClockAt("2027-01-05T10:00:00+09:00");
        await using var round = await RoundGame.StartAsync(10);
        // Posted over HTTP under this game's own player id, so the screen must recognise the poem
        // as the player's own.
        var own = await round.PostAsync(round.Player, "わたし", "己が句の<br>ここにありけり<br>冬の月");
        var others = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            others.Add(await round.PostAsync(RoundGame.NewPlayer(), $"名乗り{i}", $"他の句{i}<br>なかの七<br>おわり"));
        }

        // At 19:00 the round is in the choosing stage, which runs to 23:00, hence the four hours
        // below. The poems had to be posted earlier, while sending was open.
        round.Clock.Now = RoundGame.At(19);
        round.OpenRound();

        Assert.Equal("選句受付中　あと 4時間0分", round.Host.ReadLabel(RoundScene.StateName));
        Assert.Equal(5, round.Screen.Poems.Count);
        var ownCard = round.Card(own);
        // One's own card carries the own mark in place of a seal, so it cannot be picked from the
        // screen.
        Assert.False(ownCard._seal!.SceneObject.ActiveSelf);
        Assert.True(ownCard._own!.ActiveSelf);
        foreach (var id in others)
        {
            var card = round.Card(id);
            Assert.False(card._author!.SceneObject.ActiveSelf);
            // The name must be missing from the label's text too, not just hidden with its object.
            Assert.DoesNotContain("名乗り", card._author!.Text, StringComparison.Ordinal);
        }

        foreach (var id in others.Take(3))
        {
            round.ClickSeal(id);
            round.WaitUntil(() => !round.Screen.IsBusy, "the pick");
            // The card is looked up again after each pick, as the list may have changed its cells.
            Assert.True(round.Card(id)._pressed!.ActiveSelf);
        }

        Assert.Equal("選　●●●　残り 0", round.Host.ReadLabel(RoundScene.SealsName));
        // With three seals spent, a fourth click must bring up the message and leave the server's
        // list of picks alone, which is checked next.
        round.ClickSeal(others[3]);
        round.Host.RunFrames(2);
        Assert.Equal(RoundScreen.NoSealsMessage, round.Dialog);

        var picked = (await round.StateAsync(round.Player)).GetProperty("picked").EnumerateArray().Select(e => e.GetString()).Order();
        // Both sides are sorted, so the order in which the server lists the picks does not matter.
        Assert.Equal(others.Take(3).Order(), picked);

        // A seal given can be taken back.
        round.Game.Host.Click("CloseButton");
        round.Host.RunSeconds(0.6f);
        // A second click on a sealed card takes the seal back, leaving two given and one free.
        round.ClickSeal(others[0]);
        round.WaitUntil(() => !round.Screen.IsBusy, "the pick taken back");
        Assert.Equal("選　●●○　残り 1", round.Host.ReadLabel(RoundScene.SealsName));
        Assert.Equal(2, (await round.StateAsync(round.Player)).GetProperty("picked").GetArrayLength());
    }

    [Fact]
    public async Task The_results_show_the_poems_by_picks_with_their_authors_and_ones_own_highlighted()
    {
        using var clock = PromptDays.ClockAt("2027-01-05T10:00:00+09:00");
        await using var round = await RoundGame.StartAsync(10);
        var own = await round.PostAsync(round.Player, "わたし", "己が句の<br>ここにありけり<br>冬の月");
        var players = Enumerable.Range(0, 3).Select(_ => RoundGame.NewPlayer()).ToList();
        var ids = new List<string>();
        for (var i = 0; i < players.Count; i++)
        {
            ids.Add(await round.PostAsync(players[i], $"名乗り{i}", $"他の句{i}<br>なかの七<br>おわり"));
        }

        // Picks are made at 20:00, within the choosing stage. The player's own poem gets two and
        // the first rival poem one, each from someone who did not write it.
        round.Clock.Now = RoundGame.At(20);
        await round.PickAsync(players[0], own);
        await round.PickAsync(players[1], own);
        await round.PickAsync(players[2], ids[0]);

        // By 23:30 choosing is over, and the screen opened now reads the results.
        round.Clock.Now = RoundGame.At(23, 30);
        round.OpenRound();

        Assert.Equal(RoundTimeText.Results, round.Host.ReadLabel(RoundScene.StateName));
        // Only the first two places are compared; the other two poems have no picks, so their
        // order is left open.
        Assert.Equal([own, ids[0]], round.Screen.Poems.Take(2).Select(p => p.Id));
        var first = round.Card(own);
        Assert.Equal("一", first._rank!.Text);
        Assert.Equal("わたし（あなたの句）", first._author!.Text);
        Assert.Equal("2選", first._picks!.Text);
        Assert.True(first._highlight!.ActiveSelf);
        var second = round.Card(ids[0]);
        Assert.Equal(("二", "名乗り0", "1選"), (second._rank!.Text, second._author!.Text, second._picks!.Text));
        Assert.False(second._highlight!.ActiveSelf);

        // Yesterday's results are a button away, and back.
        round.Host.Click(RoundScene.DayButtonName);
        // Checking the day as well as the idle state keeps the wait from ending on today's
        // snapshot.
        round.WaitUntil(() => !round.Screen.IsBusy && round.Screen.Snapshot?.Day == "2027-01-04", "yesterday's round");
        round.Host.RunFrames(2);
        Assert.Empty(round.Screen.Poems);
        Assert.Equal(RoundScreen.ToToday, round.Host.ReadLabel(RoundScene.DayButtonName));
        round.Host.Click(RoundScene.DayButtonName);
        round.WaitUntil(() => !round.Screen.IsBusy && round.Screen.Snapshot?.Day == "2027-01-05", "today's round");
        // The player's own poem and the three rivals' are back.
        Assert.Equal(4, round.Screen.Poems.Count);
    }

    [Fact]
    public async Task Offline_the_round_says_so_and_still_shows_the_days_prompt()
    {
        using var clock = PromptDays.ClockAt("2027-01-05T10:00:00+09:00");
        await using var round = await RoundGame.StartAsync(10);
        // Points the game away from the running server. This must come before OpenRound, because
        // loading the scene starts the read.
        TreeDatabase.ConfigureFor(round.Game.Engine, new Uri("http://127.0.0.1:9/"));
        round.OpenRound();

        Assert.Equal(RoundScreen.OfflineMessage, round.Host.ReadLabel(RoundScene.MessageName));
        // The prompt is still shown although no round could be read, so it does not depend on the
        // server's answer.
        Assert.StartsWith("お題　", round.Host.ReadLabel(RoundScene.WordName), StringComparison.Ordinal);
        Assert.False(round.Host.IsShown(RoundScene.ComposeButtonName));
    }
}
