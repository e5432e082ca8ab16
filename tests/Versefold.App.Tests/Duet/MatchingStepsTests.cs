/*
 * Checks the table of duet steps by itself and then in two running games. The first two tests ask
 * MatchingSteps.Of who writes in a state, where the line leads and which field keeps it. The last
 * plays the first turn through a server and follows CanSend on both sides across a refused send,
 * an accepted one and a repeated press.
 */
using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Shell;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

public sealed class MatchingStepsTests
{
    /// <summary>
    /// The master writes the first and last lines and the partner the middle one: InputSecond gives
    /// (false, true) and leads to InputLast. The value 42 is no named state and must still give a
    /// step, one with no writer and no next state.
    /// </summary>
    [Theory]
    [InlineData(MatchingUIState.Matching, false, false, null)]
    [InlineData(MatchingUIState.Matched, false, false, null)]
    [InlineData(MatchingUIState.RoleDescription, false, false, null)]
    [InlineData(MatchingUIState.InputFirst, true, false, MatchingUIState.InputSecond)]
    [InlineData(MatchingUIState.InputSecond, false, true, MatchingUIState.InputLast)]
    [InlineData(MatchingUIState.InputLast, true, false, MatchingUIState.Complete)]
    [InlineData(MatchingUIState.Complete, false, false, null)]
    [InlineData((MatchingUIState)42, false, false, null)]
    public void Each_state_says_who_writes_in_it_and_where_the_line_leads(MatchingUIState state, bool master, bool partner, MatchingUIState? next)
    {
        var step = MatchingSteps.Of(state);

        Assert.Equal((master, partner, next), (step.IsWrittenBy(true), step.IsWrittenBy(false), step.Next));
        // A state has a way to keep a line exactly when it leads on to another, so code may rely
        // on Keep wherever Next is set.
        Assert.Equal(next is not null, step.Keep is not null);
    }

    [Theory]
    [InlineData(MatchingUIState.InputFirst, "古池や", null, null)]
    [InlineData(MatchingUIState.InputSecond, null, "古池や", null)]
    [InlineData(MatchingUIState.InputLast, null, null, "古池や")]
    public void A_turns_line_is_kept_as_that_turns_line(MatchingUIState state, string? first, string? middle, string? last)
    {
        var words = new LyricWordStorage();

        // Keep is not null here, because the rows hold only the three writing states.
        MatchingSteps.Of(state).Keep!(words, "古池や");

        Assert.Equal((first, middle, last), (words.First5Lyric, words.Middle7Lyric, words.Last5Lyric));
    }

    [Fact]
    public async Task Only_the_writer_of_the_shown_turn_may_send_and_a_refused_send_keeps_the_turn_open()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        partner.Host.RunSeconds(0.6f);
        // Both games show the same state, so the different answers come from the role alone.
        Assert.Equal((true, false), (master.Window.CanSend, partner.Window.CanSend));

        // A line of blanks is refused with a dialog; once that is closed, the turn must still be
        // open for a proper line.
        master.Send("   ");
        master.CloseDialog();
        master.Host.RunSeconds(0.6f);
        Assert.True(master.Window.CanSend);

        // Clears the refused blanks, so the field holds only the line sent next.
        master.Host.FindUI<Versefold.Platform.UI.TextField>(DuetScene.InputName).Text = string.Empty;
        master.Send("古池や");
        // Sending closes the turn at once, before the partner has the line. This is what makes the
        // second press below harmless.
        Assert.False(master.Window.CanSend);
        // The button is still on screen while the window fades: a second press sends nothing.
        master.Host.Click(DuetScene.SendButtonName);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the first line");
        partner.Host.RunSeconds(0.6f);
        master.Host.RunSeconds(0.6f);

        Assert.Equal((false, true), (master.Window.CanSend, partner.Window.CanSend));
        // The middle line is still null, so the second press was not taken as the next turn's
        // line.
        Assert.Equal(("古池や", (string?)null), (partner.Words().Item1, partner.Words().Item2));
        Assert.Equal(MatchingUIState.InputSecond, master.Window.State);
    }
}
