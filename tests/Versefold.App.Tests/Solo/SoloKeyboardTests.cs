/*
 * Plays the solo screen through its keys and its back button: moving between lines, sending,
 * answering dialogs and leaving for the title. Each test boots a SoloGame through the first scene
 * and the title, which also sets up the ad services. It then presses keys, runs frames so that
 * fades and scene changes can finish, and compares fields, stored poems and the active scene.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Solo;

/// <summary>The solo screen with the keyboard a desktop player expects, and its way back to the title.</summary>
public sealed class SoloKeyboardTests : IDisposable
{
    private readonly SoloGame _game = new();

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    private TextField Field(int line) => Host.FindUI<TextField>(SoloScene.FieldNames[line]);

    /// <summary>
    /// Sends text to whichever field has the focus, unlike SoloGame.Type, which names its field;
    /// that is how the tests see where the focus went.
    /// </summary>
    private void Type(string text)
    {
        Host.Input.TypeText(text);
        Host.RunFrame();
    }

    [Fact]
    public void Enter_moves_to_the_next_line_and_in_the_last_line_sends()
    {
        _game.Boot();
        Host.Click(SoloScene.FieldNames[0]);
        Type("菜の花や");
        Host.PressKey(KeyCode.Enter);
        // No field is clicked after the first, so this text lands in the second line only if Enter
        // moved the focus.
        Type("月は東に");
        Host.PressKey(KeyCode.Enter);
        Type("日は西に");

        Assert.Equal(("菜の花や", "月は東に", "日は西に"), (Field(0).Text, Field(1).Text, Field(2).Text));
        Assert.Empty(_game.StoredPoems());

        Host.PressKey(KeyCode.Enter);
        var poem = Assert.Single(_game.StoredPoems());
        Assert.Equal(("菜の花や", "月は東に", "日は西に"), (poem.First5, poem.Middle7, poem.Last5));
        Assert.True(_game.View.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ctrl_enter_sends_from_a_field_or_from_nowhere_once(bool fromField)
    {
        _game.Boot();
        _game.Type("古池や", "蛙飛び込む", "水の音");
        if (fromField)
        {
            // Enter alone would only move on from the first line; with Ctrl it must send from
            // there as well.
            Host.Click(SoloScene.FieldNames[0]);
        }
        else
        {
            Field(2).Unfocus();
            Host.RunFrame();
        }

        Host.PressKey(KeyCode.Enter, control: true);
        // A second is long enough for a doubled sending to show up as a second poem.
        Host.RunSeconds(1);

        Assert.Single(_game.StoredPoems());
        Assert.True(_game.View.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_empty_line_dialog_closes_with_enter_or_esc_and_typing_goes_on()
    {
        _game.Boot();
        // Two lines stay empty, so trying to send opens the dialog instead of storing a poem.
        _game.Type("古池や");
        Host.PressKey(KeyCode.Enter, control: true);
        Host.RunSeconds(0.6f);
        Assert.True(GlobalDialog.I.IsShown);
        Host.PressKey(KeyCode.Enter);
        Host.RunSeconds(0.6f);
        Assert.False(GlobalDialog.I.IsShown);

        // The dialog opens again because the Enter that closed it neither sent anything nor took
        // the typed line away. Escape must then close just the dialog and not leave the scene.
        Host.PressKey(KeyCode.Enter, control: true);
        Host.RunSeconds(0.6f);
        Assert.True(GlobalDialog.I.IsShown);
        Host.PressKey(KeyCode.Escape);
        Host.RunSeconds(0.6f);
        Assert.False(GlobalDialog.I.IsShown);
        Assert.Equal(SoloScene.Name, _game.Shell.ActiveScene);
        Assert.Empty(_game.StoredPoems());
    }

    [Fact]
    public void Back_with_nothing_typed_goes_to_the_title_without_the_interstitial()
    {
        _game.Boot();
        Host.Click(SoloScene.BackButtonName);
        Host.RunUntil(() => _game.Shell.ActiveScene == SceneNames.Outgame, 120);
        // Another second on the title gives an interstitial that comes late the time to appear.
        Host.RunSeconds(1);

        Assert.False(Host.IsShown(SoloScene.LeaveWindowName));
        Assert.False(_game.Shell.Interstitial.IsShowing);
        Assert.False(_game.SoloBanner.IsVisible);
    }

    [Fact]
    public void Back_with_lines_typed_asks_first_and_esc_or_enter_keeps_the_lines()
    {
        _game.Boot();
        _game.Type("古池や", "蛙");

        Host.PressKey(KeyCode.Escape);
        Host.RunSeconds(0.6f);
        Assert.True(Host.IsShown(SoloScene.LeaveWindowName));
        Assert.Equal(SoloScene.LeaveQuestion, Host.ReadLabel("Question"));
        Host.PressKey(KeyCode.Escape);
        Host.RunSeconds(0.6f);
        Assert.False(Host.IsShown(SoloScene.LeaveWindowName));

        Host.Click(SoloScene.BackButtonName);
        Host.RunSeconds(0.6f);
        // Enter picks the answer that keeps the lines, so leaving takes a deliberate click on the
        // leave button.
        Host.PressKey(KeyCode.Enter);
        Host.RunSeconds(0.6f);
        Assert.False(Host.IsShown(SoloScene.LeaveWindowName));
        Assert.Equal(SoloScene.Name, _game.Shell.ActiveScene);
        Assert.Equal(("古池や", "蛙"), (Field(0).Text, Field(1).Text));

        Host.Click(SoloScene.BackButtonName);
        Host.RunSeconds(0.6f);
        Host.Click(SoloScene.LeaveButtonName);
        Host.RunUntil(() => _game.Shell.ActiveScene == SceneNames.Outgame, 120);
        // Leaving discards the typed lines; nothing is stored on the way out.
        Assert.Empty(_game.StoredPoems());
    }

    [Fact]
    public void Esc_on_the_result_goes_back_to_the_title()
    {
        _game.Boot();
        _game.Compose();
        // The poem is already stored, so Escape leaves at once, without the question asked over
        // unsent lines.
        Host.PressKey(KeyCode.Escape);
        Host.RunUntil(() => _game.Shell.ActiveScene == SceneNames.Outgame, 120);
        Assert.Single(_game.StoredPoems());
    }

    [Fact]
    public void The_count_beside_a_line_turns_to_the_limit_colour_when_the_line_is_full()
    {
        _game.Boot();
        var count = Host.FindUI<Label>(SoloScene.FieldNames[0] + SoloScene.CountSuffix);
        _game.Type("古池や");
        Host.RunFrame();
        Assert.Equal("3/10字", count.Text);
        Assert.Equal(AppLook.SoftInk, count.Color);

        // Each 𠮷 takes two UTF-16 units but counts as one character. Three characters plus these
        // eight make eleven, one over the limit, so seven are kept and the count reads 10;
        // counting units would give 3 + 14 = 17 for the same text.
        Type("𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷");
        Host.RunFrame();
        Assert.Equal("古池や𠮷𠮷𠮷𠮷𠮷𠮷𠮷", Field(0).Text);
        Assert.Equal("10/10字", count.Text);
        Assert.Equal(AppLook.Accent, count.Color);
    }
}
