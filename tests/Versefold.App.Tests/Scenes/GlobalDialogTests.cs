/*
 * Tests the shared message dialog at the title screen: when its close callback runs, what a second
 * Show replaces, and what happens when the callback itself shows a message or loads a scene. Each
 * test calls GlobalDialog.I.Show, lets game time pass for the animation, then presses the close
 * button through the UI. The callback runs at the press while the hide animation comes after it,
 * and most of the cases turn on that order.
 */
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Scenes;

public sealed class GlobalDialogTests : IDisposable
{
    private const string CloseButton = "ScaleRoot/Face/CloseButton";
    private const string Message = "空欄が\nあるので埋めて\nさあどうぞ";

    private readonly ShellHost _shell = new();

    public GlobalDialogTests()
    {
        _shell.BootToTitle();
        Host.RunSeconds(0.6f);
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    [Fact]
    public void The_close_callback_runs_in_the_frame_of_the_press_before_the_dialog_has_faded()
    {
        var calledInFrame = -1;
        var releaseFrame = -1;
        GlobalDialog.I.Show(Message, () => calledInFrame = Time.FrameCount);
        Host.RunSeconds(0.6f);
        Assert.Equal(Message, Host.ReadLabel("ScaleRoot/Face/Content"));
        Assert.Equal(1, GlobalDialog.I._scaleRoot!.LocalScale.X, 3);

        // A second listener on the same button notes the frame of the press, which gives the
        // callback's frame something to be compared with.
        Host.FindUI<Button>(CloseButton).OnClick.AddListener(() => releaseFrame = Time.FrameCount);
        Host.Click(CloseButton);
        Assert.Equal(releaseFrame, calledInFrame);
        // The dialog still counts as shown right after the press. Once the 0.6 s have passed it is
        // hidden and its scale rests at 0.5, against 1 when open.
        Assert.True(GlobalDialog.I.IsShown);

        Host.RunSeconds(0.6f);
        Assert.False(GlobalDialog.I.IsShown);
        Assert.Equal(0.5f, GlobalDialog.I._scaleRoot!.LocalScale.X, 3);
    }

    [Fact]
    public void Without_a_callback_the_close_button_only_hides_and_a_new_show_replaces_text_and_callback()
    {
        var first = 0;
        GlobalDialog.I.Show("一つめ", () => first++);
        Host.RunSeconds(0.2f);
        GlobalDialog.I.Show("二つめ", null);
        // Showing again 0.2 s into the first opening starts the fade over from alpha 0 instead of
        // going on from where it was.
        Assert.Equal(0, GlobalDialog.I._rootCanvasGroup!.Alpha);
        Host.RunSeconds(0.6f);
        Assert.Equal("二つめ", Host.ReadLabel("ScaleRoot/Face/Content"));

        Host.Click(CloseButton);
        Host.RunSeconds(0.6f);
        // The second Show passed null, which also drops the first callback, so the press leaves
        // the counter at 0.
        Assert.Equal(0, first);
        Assert.False(GlobalDialog.I.IsShown);
    }

    [Fact]
    public void A_callback_that_shows_the_next_message_is_not_hidden_by_the_closing_animation()
    {
        GlobalDialog.I.Show("一つめ", () => GlobalDialog.I.Show("二つめ", null));
        Host.RunSeconds(0.6f);
        Host.Click(CloseButton);
        // One second is longer than the 0.6 s a hide is given elsewhere, so a leftover hide from
        // the first message would have shown itself by now.
        Host.RunSeconds(1);

        Assert.True(GlobalDialog.I.IsShown);
        Assert.Equal(1, GlobalDialog.I._rootCanvasGroup!.Alpha);
        Assert.Equal("二つめ", Host.ReadLabel("ScaleRoot/Face/Content"));
    }

    [Fact]
    public void A_callback_that_loads_a_scene_cuts_the_hide_short_and_the_next_scene_makes_its_own_dialog()
    {
        var dialog = GlobalDialog.I;
        dialog.Show("通信に\n失敗したので\n戻ります", () => _shell.Engine.Scenes.Load(SceneNames.Ranking));
        Host.RunSeconds(0.6f);
        Host.Click(CloseButton);

        Assert.Equal(SceneNames.Ranking, _shell.ActiveScene);
        Assert.False(dialog.IsAlive());
        var next = GlobalDialog.I;
        Assert.NotSame(dialog, next);
        Assert.False(next.IsShown);
    }

    [Fact]
    public void The_dialog_takes_the_presses_meant_for_the_screen_below()
    {
        GlobalDialog.I.Show(Message, null);
        Host.RunSeconds(0.6f);

        // Click throws when the press cannot reach the named control, here because the open dialog
        // covers the settings button.
        Assert.Throws<InvalidOperationException>(() => Host.Click("SettingButton"));
    }
}
