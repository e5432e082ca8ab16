/*
 * Checks, with two headless games on one in-process server, how a duet is left, which keys send a
 * line and what stays on screen once the partner is gone. A test starts the server, then the
 * games, pairs them with DuetGame.Meet where it needs a match, and runs frames until the wanted
 * state is reached. Waits that depend on both games step both, because a change on one side
 * reaches the other only through the server. Results are read from the scene by name and from the
 * window's state.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Shell;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>Two games through the real server: a way out at every state, the keys that send, and a screen that holds still for the partner-left dialog.</summary>
public sealed class DuetWayOutTests
{
    private const string LeaveWindow = DuetScene.LeaveWindowName;

    /// <summary>
    /// The rows cover both roles and both ways back. For example, (InputFirst, true, true) has the
    /// master press Esc during its own writing turn, while (InputFirst, false, false) has the
    /// partner click もどる while it waits for that line.
    /// </summary>
    public static TheoryData<MatchingUIState, bool, bool> Leavings => new()
    {
        // The state the leaver is in, whether the leaver is the master, and whether Esc (else もどる) asks.
        { MatchingUIState.Matched, true, false },
        { MatchingUIState.RoleDescription, false, true },
        { MatchingUIState.InputFirst, true, true },
        { MatchingUIState.InputFirst, false, false },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public async Task Leaving_after_the_match_asks_first_and_the_partner_is_told_at_once(MatchingUIState at, bool masterLeaves, bool byEscape)
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        // Meet takes the master first, so the roles stay fixed by argument order and only the
        // names leaver and other swap with the row.
        var (leaver, other) = masterLeaves ? (master, partner) : (partner, master);
        DuetGame.Meet(master, partner);
        // The other game need only be at Matched or later, as the two do not have to change state
        // in the same frame. The comparison relies on the numeric order of MatchingUIState.
        DuetGame.RunUntil(both, () => leaver.Window.State == at && other.Window.State >= MatchingUIState.Matched, "the state to leave from");
        leaver.Host.RunSeconds(0.6f);
        Assert.True(leaver.Host.IsShown(DuetScene.ReturnButtonName));

        Back(leaver, byEscape);
        Assert.True(leaver.Host.IsShown(LeaveWindow));
        Assert.Equal(MatchingWindow.LeaveQuestion, leaver.Host.ReadLabel(LeaveWindow + "/Panel/Face/Question"));

        // Staying changes nothing for either.
        leaver.Host.Click(DuetScene.StayButtonName);
        leaver.Host.RunSeconds(0.6f);
        Assert.False(leaver.Host.IsShown(LeaveWindow));
        Assert.Equal(DuetScene.Name, leaver.ActiveScene);
        // A question that was opened and declined must stay local: the partner hears of it only if
        // the leaver really goes.
        Assert.False(other.DialogShown);

        // Asking a second time shows that staying did not use up the way out.
        Back(leaver, byEscape);
        leaver.Host.Click(DuetScene.LeaveButtonName);
        // The partner's dialog and the leaver's change of scene are awaited together, so the test
        // does not depend on which comes first.
        DuetGame.RunUntil(both, () => other.DialogShown && leaver.ActiveScene == SceneNames.Outgame, "the partner told and the leaver at the title");
        Assert.Equal(MatchingWindow.PartnerLeftMessage, other.Dialog);
        // The latest state left from is InputFirst, before a line has been sent, so neither side
        // may have a stored poem.
        Assert.Empty(leaver.StoredPoems());
        Assert.Empty(other.StoredPoems());
    }

    [Fact]
    public async Task While_matching_the_way_back_leaves_at_once_without_a_question()
    {
        await using var server = await RankingServer.StartAsync();
        using var game = new DuetGame(server.Host.Address, "芭蕉");
        game.OpenDuet();
        // Being in the room with no partner is the matching state this test needs; leaving earlier
        // would test a game still connecting.
        game.RunUntil(() => game.Client.InRoom, "the room");

        game.Host.PressKey(KeyCode.Escape);
        // Nothing is clicked after Esc, so a question waiting for an answer would keep the game
        // from the title.
        game.RunUntil(() => game.ActiveScene == SceneNames.Outgame, "the title");
    }

    /// <summary>
    /// false presses plain Enter with the focus where typing left it; true clears the focus first
    /// and presses Ctrl+Enter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Enter_in_the_field_and_ctrl_enter_send_the_line(bool control)
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);

        master.Host.TypeInto(DuetScene.InputName, "古池や");
        if (control)
        {
            // Ctrl+Enter sends with the keyboard away from the field too.
            EventSystem.Ensure(master.Host.Engine).SetFocus(null);
        }

        master.Host.PressKey(KeyCode.Enter, control);

        // The writer's own state is checked without a wait, whereas the partner's needs one
        // because the line has to travel through the server.
        Assert.Equal(MatchingUIState.InputSecond, master.Window.State);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the line at the partner");
        Assert.Equal("古池や", partner.Words().Item1);
    }

    [Fact]
    public async Task Nothing_behind_the_partner_left_dialog_changes_while_it_is_up()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        // Not a using declaration, because disposing of this game partway through is how the
        // partner leaves.
        var partner = new DuetGame(server.Host.Address, "曾良");
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil([master, partner], () => master.Window.State == MatchingUIState.Matched && partner.Window.State >= MatchingUIState.Matched, "the match");
        master.Host.RunSeconds(0.6f);
        // Read before the partner goes, so that the text behind the dialog can be compared with it
        // afterwards.
        var description = master.Host.ReadLabel(DuetScene.DescriptionName);

        partner.Dispose();
        master.RunUntil(() => master.DialogShown, "the partner-left dialog");

        // The controller's timers for the roles and the first turn run out behind the dialog.
        master.Host.RunSeconds(MultiLyricManager.FirstTurnDelay + 1);
        // The run lasted one second longer than FirstTurnDelay, so a timer that still acted would
        // have moved the state on from Matched.
        Assert.Equal(MatchingUIState.Matched, master.Window.State);
        Assert.Equal(description, master.Host.ReadLabel(DuetScene.DescriptionName));
        // The master writes the first turn, so the field and the button would be on this screen if
        // that turn had begun.
        Assert.False(master.Host.IsShown(DuetScene.InputName));
        Assert.False(master.Host.IsShown(DuetScene.SendButtonName));
        Assert.True(master.DialogShown);
        Assert.Equal(MatchingWindow.PartnerLeftMessage, master.Dialog);
    }

    [Fact]
    public async Task A_touch_screen_keeps_the_tap_words_a_desktop_gets_its_own()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        // Set before the match, so it already holds when the turn's words are chosen. The partner
        // keeps the default and serves as the desktop.
        master.Host.Engine.Input.HasTouchScreen = true;
        DuetGame.Meet(master, partner);
        DuetGame.RunUntil([master, partner], () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        Assert.Equal(MatchingWindow.WriteFirst, master.Host.ReadLabel(DuetScene.DescriptionName));

        master.Send("古池や");
        DuetGame.RunUntil([master, partner], () => partner.Window.State == MatchingUIState.InputSecond, "the first line");
        partner.Host.RunSeconds(0.6f);
        // Each text is read on the device whose turn it is: the master's at InputFirst, the
        // partner's at InputSecond.
        Assert.Equal(MatchingWindow.WriteSecondDesktop, partner.Host.ReadLabel(DuetScene.DescriptionName));
    }

    /// <summary>
    /// Takes the way back once and runs frames so the result can be read. For Esc the focus is
    /// cleared first, so a text field in use cannot take the key.
    /// </summary>
    private static void Back(DuetGame game, bool byEscape)
    {
        if (byEscape)
        {
            EventSystem.Ensure(game.Host.Engine).SetFocus(null);
            game.Host.PressKey(KeyCode.Escape);
        }
        else
        {
            game.Host.Click(DuetScene.ReturnButtonName);
        }

        game.Host.RunSeconds(0.6f);
    }
}
