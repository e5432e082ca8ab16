/*
 * Drives screen changes through ScreenGraphFixture and checks which group is active and how its
 * alpha and scale move. A trigger that matches the current state's UIStateTransition copies five
 * flags into the static KxUISetting and then follows the link; the groups are shown and hidden by
 * those flags, animated or at once. Frames are run by hand at 0.05 s, so a default fade is half
 * done after three and over after six.
 */
using Kx.UI;
using Versefold.App.Shell.Transitions;
using Versefold.Platform.Graph;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Transitions;

public sealed class UIGroupTransitionTests
{
    private const float Step = ScreenGraphFixture.Step;

    /// <summary>
    /// Circular ease-out for a progress p from 0 to 1. At p = 0.5 it gives sqrt(1 - 0.25), about
    /// 0.866, so a fade is far beyond half opacity at half its time.
    /// </summary>
    private static float OutCirc(float p) => MathF.Sqrt(1 - ((p - 1) * (p - 1)));

    [Fact]
    public void Before_any_transition_show_is_instant_and_hide_deactivates_at_once()
    {
        using var f = new ScreenGraphFixture();
        // Values away from 1 make sure that Show writes the full opacity and scale itself. No
        // frame runs in this test, so both calls have to finish their work before they return.
        f.Menu.CanvasGroup!.Alpha = 0.2f;
        f.Menu.ScaleTarget!.LocalScale = new(0.7f, 0.7f, 0.7f);

        f.Menu.Show();
        Assert.True(f.Menu.SceneObject.ActiveSelf);
        Assert.Equal(1f, ScreenGraphFixture.Alpha(f.Menu));
        Assert.Equal(1f, ScreenGraphFixture.Scale(f.Menu));

        f.Menu.Hide();
        Assert.False(f.Menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_graph_starts_on_its_first_screen_and_shows_only_that_group()
    {
        using var f = new ScreenGraphFixture();
        // One frame is enough for the graph to enter Title; the tests that send triggers run it
        // first too.
        f.Host.RunFrame();

        Assert.Same(f.TitleState, f.Machine.Graph.CurrentState);
        Assert.True(f.Title.SceneObject.ActiveSelf);
        Assert.False(f.Menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_every_flag_set_the_next_screen_fades_and_grows_while_the_current_fades_and_shrinks()
    {
        using var f = new ScreenGraphFixture();
        ScreenGraphFixture.SetAllFlags(f.ToMenu, true);
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        // No frame has run since the trigger: an immediate link changes the state inside
        // SendTrigger, and the menu already stands at the start of its animation, alpha 0 and
        // scale 0.5.
        Assert.Same(f.MenuState, f.Machine.Graph.CurrentState);
        Assert.True(f.Menu.SceneObject.ActiveSelf);
        Assert.Equal(0f, ScreenGraphFixture.Alpha(f.Menu));
        Assert.Equal(0.5f, ScreenGraphFixture.Scale(f.Menu));

        // Half-way: the opacity follows the circular ease-out, the scales the default ease.
        f.Host.RunFrames(3);
        Assert.Equal(OutCirc(0.5f), ScreenGraphFixture.Alpha(f.Menu), 3);
        // Both fades run on the same curve, so 0.866 for the menu goes with about 0.134 for the
        // title.
        Assert.Equal(1f - OutCirc(0.5f), ScreenGraphFixture.Alpha(f.Title), 3);
        Assert.InRange(ScreenGraphFixture.Scale(f.Menu), 0.51f, 0.99f);
        Assert.InRange(ScreenGraphFixture.Scale(f.Title), 0.51f, 0.99f);
        Assert.True(f.Title.SceneObject.ActiveSelf);

        f.Host.RunFrames(3);
        Assert.Equal(1f, ScreenGraphFixture.Alpha(f.Menu), 4);
        Assert.Equal(1f, ScreenGraphFixture.Scale(f.Menu), 4);
        Assert.Equal(0.5f, ScreenGraphFixture.Scale(f.Title), 4);
        // The leaving screen is deactivated only when its animation is over; at half-way it was
        // still active.
        Assert.False(f.Title.SceneObject.ActiveSelf);
        Assert.True(f.Menu.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(TransitionTiming.Immediate)]
    [InlineData(TransitionTiming.LaterInFrame)]
    public void A_trigger_moves_the_graph_by_the_links_timing_and_swaps_the_groups(TransitionTiming timing)
    {
        using var f = new ScreenGraphFixture(timing);
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        // With Immediate the menu is active once SendTrigger returns; with LaterInFrame it stays
        // inactive until the next frame has run.
        Assert.Equal(timing == TransitionTiming.Immediate, f.Menu.SceneObject.ActiveSelf);

        f.Host.RunFrame();
        Assert.Same(f.MenuState, f.Machine.Graph.CurrentState);
        Assert.True(f.Menu.SceneObject.ActiveSelf);
        // No flag is set, so there is nothing to animate and the title goes inactive as part of
        // the change itself.
        Assert.False(f.Title.SceneObject.ActiveSelf);

        f.Machine.SendTrigger("back");
        f.Host.RunFrame();
        Assert.True(f.Title.SceneObject.ActiveSelf);
        Assert.False(f.Menu.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("next ")]
    [InlineData(" next")]
    [InlineData("")]
    public void A_message_that_differs_in_case_or_spacing_changes_nothing(string message)
    {
        using var f = new ScreenGraphFixture();
        ScreenGraphFixture.SetAllFlags(f.ToMenu, true);
        f.ToMenu.ShowGlobalFooter = true;
        f.Host.RunFrame();
        // The transition has all five flags true, while here two global flags are true and three
        // are expected false. If a message that does not match still copied the flags, those three
        // would turn true.
        KxUISetting.NextIsFadingIn = true;
        KxUISetting.CurrentIsScalingDown = true;

        f.Machine.SendTrigger(message);
        f.Host.RunFrame();

        Assert.Same(f.TitleState, f.Machine.Graph.CurrentState);
        Assert.True(KxUISetting.NextIsFadingIn);
        Assert.False(KxUISetting.NextIsScalingUp);
        Assert.True(KxUISetting.CurrentIsScalingDown);
        Assert.False(KxUISetting.CurrentIsFadingOut);
        Assert.False(KxUISetting.ShowGlobalFooter);
    }

    [Fact]
    public void A_transition_overwrites_all_five_flags()
    {
        using var f = new ScreenGraphFixture();
        f.ToMenu.NextIsFadingIn = true;
        f.ToMenu.ShowGlobalFooter = true;
        f.Host.RunFrame();
        // These three are false on the transition, so they show that false values are copied as
        // well; merging only the true ones would leave them set.
        KxUISetting.NextIsScalingUp = true;
        KxUISetting.CurrentIsFadingOut = true;
        KxUISetting.CurrentIsScalingDown = true;

        f.Machine.SendTrigger("next");

        Assert.True(KxUISetting.NextIsFadingIn);
        Assert.True(KxUISetting.ShowGlobalFooter);
        Assert.False(KxUISetting.NextIsScalingUp);
        Assert.False(KxUISetting.CurrentIsFadingOut);
        Assert.False(KxUISetting.CurrentIsScalingDown);
    }

    [Fact]
    public void A_disabled_transition_ignores_its_message()
    {
        using var f = new ScreenGraphFixture();
        f.ToMenu.NextIsFadingIn = true;
        f.Host.RunFrame();
        f.ToMenu.Enabled = false;

        // OnTrigger is also called directly, so Enabled has to be respected by the transition
        // itself and not just by the machine that passes messages on.
        f.ToMenu.OnTrigger("next");
        f.Machine.SendTrigger("next");
        f.Host.RunFrame();

        Assert.Same(f.TitleState, f.Machine.Graph.CurrentState);
        Assert.False(KxUISetting.NextIsFadingIn);
    }

    [Fact]
    public void A_link_that_leads_nowhere_copies_the_flags_but_stays()
    {
        using var f = new ScreenGraphFixture();
        // A link may have no target. The flags are still copied, but the graph does not move and
        // so the title is never told to hide.
        f.ToMenu.NextState = new StateLink(null);
        f.ToMenu.CurrentIsFadingOut = true;
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        f.Host.RunFrame();

        Assert.Same(f.TitleState, f.Machine.Graph.CurrentState);
        Assert.True(f.Title.SceneObject.ActiveSelf);
        Assert.True(KxUISetting.CurrentIsFadingOut);
    }

    [Fact]
    public void A_state_without_a_group_does_nothing_on_begin_and_end()
    {
        using var f = new ScreenGraphFixture();
        var empty = f.Machine.Graph.AddState("Empty");
        empty.AddBehaviour(new UIGroupState());
        empty.AddBehaviour(new UIStateTransition { Message = "back", NextState = new StateLink(f.TitleState) });
        // Redirects "next" from the menu to the empty state. Its UIGroupState has no group to show
        // or hide, yet the transition beside it must still lead back, and nothing may be logged on
        // the way.
        f.ToMenu.NextState = new StateLink(empty);
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        f.Host.RunFrame();
        Assert.Same(empty, f.Machine.Graph.CurrentState);
        Assert.False(f.Title.SceneObject.ActiveSelf);

        f.Machine.SendTrigger("back");
        f.Host.RunFrame();
        Assert.True(f.Title.SceneObject.ActiveSelf);
        Assert.Empty(f.Host.Log.Entries);
    }

    [Fact]
    public void A_hide_that_only_scales_keeps_the_opacity_and_deactivates_when_the_shrink_ends()
    {
        using var f = new ScreenGraphFixture();
        f.ToMenu.CurrentIsScalingDown = true;
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        f.Host.RunFrames(3);
        // At 0.15 s of 0.3 s the panel is between 1 and 0.5. The fade flag is off, so alpha stays
        // at 1 and the end of the shrink alone has to deactivate the screen.
        Assert.True(f.Title.SceneObject.ActiveSelf);
        Assert.Equal(1f, ScreenGraphFixture.Alpha(f.Title));
        Assert.InRange(ScreenGraphFixture.Scale(f.Title), 0.51f, 0.99f);

        f.Host.RunFrames(3);
        Assert.Equal(0.5f, ScreenGraphFixture.Scale(f.Title), 4);
        Assert.False(f.Title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_out_without_a_scale_target_still_deactivates_when_it_ends()
    {
        using var f = new ScreenGraphFixture();
        // The shrink flag is set below but has no target to act on, so the end of the fade must do
        // the deactivating. Five frames reach 0.25 s, still inside the fade; the sixth completes
        // it.
        f.Title.ScaleTarget = null;
        f.ToMenu.CurrentIsFadingOut = true;
        f.ToMenu.CurrentIsScalingDown = true;
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        f.Host.RunFrames(5);
        Assert.True(f.Title.SceneObject.ActiveSelf);
        f.Host.RunFrame();
        Assert.False(f.Title.SceneObject.ActiveSelf);
        Assert.Equal(0f, ScreenGraphFixture.Alpha(f.Title), 4);
    }

    [Fact]
    public void Coming_back_while_the_screen_still_fades_out_lets_the_old_fade_deactivate_it()
    {
        using var f = new ScreenGraphFixture();
        ScreenGraphFixture.SetAllFlags(f.ToMenu, true);
        ScreenGraphFixture.SetAllFlags(f.ToTitle, true);
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        // Two frames bring the title's fade-out to 0.1 s of 0.3 s. "back" then activates the title
        // again while that fade is running, and the full second afterwards lets all animations
        // end.
        f.Host.RunFrames(2);
        Assert.True(f.Title.IsLeaving);
        f.Machine.SendTrigger("back");
        Assert.True(f.Title.SceneObject.ActiveSelf);
        f.Host.RunSeconds(1f);

        // Show does not cancel the fade-out that was already running: its end hides the screen again.
        Assert.Same(f.TitleState, f.Machine.Graph.CurrentState);
        Assert.False(f.Title.SceneObject.ActiveSelf);
        // The menu's own hide has ended too, so neither group is active although the graph rests
        // on Title.
        Assert.False(f.Menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_group_without_a_canvas_group_logs_the_set_up_error_and_still_shows_and_hides()
    {
        using var f = new ScreenGraphFixture();
        f.Menu.CanvasGroup = null;
        ScreenGraphFixture.SetAllFlags(f.ToMenu, true);
        ScreenGraphFixture.SetAllFlags(f.ToTitle, true);
        f.Menu.ScaleTarget = null;
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        Assert.True(f.Menu.SceneObject.ActiveSelf);
        f.Host.RunSeconds(0.5f);
        f.Machine.SendTrigger("back");

        // No frame runs after "back": without a canvas group or a scale target there is nothing to
        // animate, so the menu is deactivated at once even with all flags set.
        Assert.False(f.Menu.SceneObject.ActiveSelf);
        Assert.All(f.Host.Log.Entries, e => Assert.Equal("[KxUI]Menu: canvas group is not set", e.Message));
        // Two entries for one show and one hide: the error is not repeated on each frame.
        Assert.Equal(2, f.Host.Log.Entries.Count);
    }

    [Fact]
    public void Set_up_runs_before_the_group_is_shown()
    {
        using var f = new ScreenGraphFixture();
        var obj = Versefold.Platform.Core.SceneObject.CreateUI("Recorded");
        var group = obj.AddComponent<RecordingGroup>();
        group.CanvasGroup = obj.AddComponent<Versefold.Platform.UI.CanvasGroup>();
        obj.SetActive(false);
        // The menu state now has two UIGroupStates, the fixture's and this one, and drives both
        // groups.
        f.MenuState.AddBehaviour(new UIGroupState(group));
        f.Host.RunFrame();

        f.Machine.SendTrigger("next");
        f.Machine.SendTrigger("back");

        // The recorded activity proves the order: SetUp ran before the object was activated,
        // OnBack while it was still active, and each ran once over the two triggers.
        Assert.Equal(["SetUp (inactive)", "OnBack (active)"], group.Calls);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Changed_durations_set_the_length_of_the_fades()
    {
        using var f = new ScreenGraphFixture();
        // The durations are static, so they are put back in the finally block even when an
        // assertion fails; tests that count six frames to a fade depend on them.
        var fadeIn = Const.CanvasFadeInDuration;
        var fadeOut = Const.CanvasFadeOutDuration;
        try
        {
            Const.CanvasFadeInDuration = 0.1f;
            Const.CanvasFadeOutDuration = 0.5f;
            f.ToMenu.NextIsFadingIn = true;
            f.ToMenu.CurrentIsFadingOut = true;
            f.Host.RunFrame();

            f.Machine.SendTrigger("next");
            f.Host.RunFrames(2);
            Assert.Equal(1f, ScreenGraphFixture.Alpha(f.Menu), 4);
            Assert.True(f.Title.SceneObject.ActiveSelf);
            // The fade-in of 0.1 s ended after two frames, with 0.4 s of the fade-out left;
            // running 0.5 - 0.1 = 0.4 s brings that to its end.
            f.Host.RunSeconds(0.5f - (2 * Step));
            Assert.False(f.Title.SceneObject.ActiveSelf);
        }
        finally
        {
            Const.CanvasFadeInDuration = fadeIn;
            Const.CanvasFadeOutDuration = fadeOut;
        }
    }

    private sealed class RecordingGroup : KxUIGroupBase
    {
        public List<string> Calls { get; } = new();

        public override void SetUp() => Calls.Add($"SetUp ({State()})");

        /// <summary>
        /// Records before calling the base, so the entry shows the activity the caller left and not
        /// any change the base makes.
        /// </summary>
        public override void OnBack()
        {
            Calls.Add($"OnBack ({State()})");
            base.OnBack();
        }

        private string State() => SceneObject.ActiveSelf ? "active" : "inactive";
    }
}
