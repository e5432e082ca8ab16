/*
 * Plays two games against each other through a real server to check the turn clock. The first test
 * keeps the server's own turn length and looks at the label early in the turn. The second shortens
 * the turn to seconds and follows a whole duet: the master's typed line is sent when time runs
 * out, then the partner's empty field ends the duet on both sides. Both games have to be run
 * together through RunUntil, because each step of one depends on messages from the other.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>The service's turn clock in two games side by side through the real hub: a typed line goes when time is up, an empty field ends the duet for both.</summary>
public sealed class DuetClockTests
{
    [Fact]
    public async Task A_full_clock_counts_down_quietly_on_both_screens()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        // Waits for both sides, because the two games may enter the turn at different frames.
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        partner.Host.RunSeconds(0.6f);

        foreach (var game in both)
        {
            // Accepts 2:00 down to 1:50, which leaves a slow machine ten seconds without failing.
            Assert.Matches("^のこり (2:00|1:5[0-9])$", game.Window.ClockText);
            // The quiet colour; in the short turn of the next test the label has the accent colour
            // instead.
            Assert.Equal(AppLook.SoftInk, game.Host.FindUI<Label>(DuetScene.ClockName).Color);
        }
    }

    [Fact]
    public async Task Time_up_sends_a_typed_line_and_with_an_empty_field_ends_the_duet_for_both_each_told_why()
    {
        await using var server = await RankingServer.StartAsync(o =>
        {
            // A three-second turn makes the time-up happen within the test and puts the clock in
            // its last seconds from the start.
            o.Rooms.TurnSeconds = 3;
            o.Rooms.TurnGraceSeconds = 1;
        });
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);

        // Typed, never sent: the clock sends it.
        master.Host.TypeInto(DuetScene.InputName, "古池や");
        Assert.Matches("^のこり 0:0[0-9]$", master.Window.ClockText);
        Assert.Equal(AppLook.Accent, master.Host.FindUI<Label>(DuetScene.ClockName).Color);
        // The partner can only reach the second turn once the first line has arrived, so its state
        // proves the sending.
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the typed line sent at time up");
        Assert.Equal("古池や", partner.Words().Item1);
        // Time running out with text in the field is an ordinary move, so no message appears.
        Assert.False(master.DialogShown);

        // Nothing typed: both are told, each in its own words, and go back to the title.
        DuetGame.RunUntil(both, () => master.DialogShown && partner.DialogShown, "the time-up dialogs");
        // The second turn is the partner's, so the partner reads that its own time is up and the
        // master that the partner's is.
        Assert.Equal(MatchingWindow.TimeUpMessage, partner.Dialog);
        Assert.Equal(MatchingWindow.PartnerTimeUpMessage, master.Dialog);
        // The master does not move on to a later turn while the dialog is open.
        Assert.Equal(MatchingUIState.InputSecond, master.Window.State);
        foreach (var game in both)
        {
            // Both dialogs have to be closed, as the wait below needs both games back at the
            // title.
            game.CloseDialog();
        }

        DuetGame.RunUntil(both, () => master.ActiveScene == SceneNames.Outgame && partner.ActiveScene == SceneNames.Outgame, "the title");
        // One line had already been exchanged, yet an unfinished duet leaves no poem stored on
        // either side.
        Assert.Empty(master.StoredPoems());
        Assert.Empty(partner.StoredPoems());
    }
}
