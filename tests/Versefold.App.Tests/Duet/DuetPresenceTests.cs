/*
 * Checks the note that tells the waiting player the partner is writing: that it appears, on which
 * side, how often it is sent and that it fades. The test takes both games to the first turn, puts
 * a counter in front of the partner's typing callback, then types on the master one character at a
 * time. The two games' frames are run separately here, so the writer's clock and the waiting
 * side's clock advance by different amounts.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>The waiting side sees that the partner writes: a note at most once a second, never the text.</summary>
public sealed class DuetPresenceTests
{
    [Fact]
    public async Task The_waiting_side_sees_the_partner_writing_from_notes_at_most_once_a_second_and_then_it_fades()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        partner.Host.RunSeconds(0.6f);
        Assert.False(partner.Host.IsShown(DuetScene.PresenceName));

        var notes = 0;
        // The window's own handler is kept and called after counting; without it the note would
        // never be shown.
        var shown = partner.Sync.OnPartnerTyping;
        partner.Sync.OnPartnerTyping = () =>
        {
            notes++;
            shown?.Invoke();
        };

        // Six characters over about 1.2 s of the writer's frames.
        master.Host.Click(DuetScene.InputName);
        // Six characters at 0.2 s each make 1.2 s for the writer, while the partner runs only 0.3
        // s.
        foreach (var character in "ふるいけや。")
        {
            master.Host.Input.TypeText(character.ToString());
            master.Host.RunSeconds(0.2f);
            partner.Host.RunSeconds(0.05f);
        }

        DuetGame.RunUntil(both, () => partner.Host.IsShown(DuetScene.PresenceName), "the partner-writing note");
        Assert.Equal(MatchingWindow.PartnerTypingText, partner.Host.ReadLabel(DuetScene.PresenceName));
        Assert.False(master.Host.IsShown(DuetScene.PresenceName));
        partner.Host.RunSeconds(0.5f);
        // One note at the start and perhaps one after a full second fit into 1.2 s; a note for
        // each character would give six.
        Assert.InRange(notes, 1, 2);

        // Quiet for a while: the note goes.
        partner.Host.RunSeconds(MatchingWindow.TypingShownSeconds + 0.5f);
        Assert.False(partner.Host.IsShown(DuetScene.PresenceName));
        // Typing notes must not move the turn: no line was sent, so the partner still waits for
        // the first.
        Assert.Equal(MatchingUIState.InputFirst, partner.Window.State);
    }
}
