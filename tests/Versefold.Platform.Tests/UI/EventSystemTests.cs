/*
 * Sends pointer input through a headless host and checks which UI component receives it and in
 * what order. Each test builds a canvas, runs one frame, and only then looks up positions or sends
 * input. Input comes either from host helpers such as Click and Drag, or from host.Input followed
 * by explicit frames where the state between press and release matters. Results are read from
 * listeners on OnClick, from button tints, or from PointerRecorder, which logs handler calls in
 * one list.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void A_click_reaches_the_topmost_button_in_the_frame_of_the_release()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var below = UITree.Button(canvas, "Below", Vector2.Zero, new Vector2(300, 300));
        // Both buttons are centred on the same point, so the click lies inside each of them. Above
        // is added later and is therefore the one on top.
        var above = UITree.Button(canvas, "Above", Vector2.Zero, new Vector2(200, 200));
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add($"above@{host.Engine.Time.FrameCount}"));
        host.RunFrame();

        host.Click("Above");

        // FrameCount is read again after Click has returned, so equality means the listener ran in
        // the last frame that Click ran. The single entry also proves that the button underneath
        // got nothing.
        Assert.Equal(new[] { $"above@{host.Engine.Time.FrameCount}" }, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        // Rethrowing is off because the test needs the listener's exception to end up in host.Log
        // and not to break out of the click.
        using var host = new HeadlessHost { RethrowEngineExceptions = false };
        var canvas = UITree.Canvas();
        var button = UITree.Button(canvas, "Press", Vector2.Zero, new Vector2(200, 100));
        var ran = false;
        // The throwing listener is added before the one that sets the flag, so the flag shows that
        // the exception did not stop the round of calls.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => ran = true);
        host.RunFrame();

        host.Click("Press");

        Assert.True(ran);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("broken listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Raycasts_skip_non_blocking_groups_and_clipped_away_parts()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var back = UITree.Button(canvas, "Back", Vector2.Zero, new Vector2(600, 600));
        var ghost = UITree.Rect(canvas, "Ghost", Vector2.Zero, new Vector2(600, 600));
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // GhostButton has no raycast setting of its own and covers all of Back. The click can only
        // pass through it if the CanvasGroup on its parent counts for children too.
        UITree.Button(ghost, "GhostButton", Vector2.Zero, new Vector2(600, 600));
        var view = UITree.Rect(canvas, "View", new Vector2(0, -200), new Vector2(600, 100));
        view.AddComponent<RectMask>();
        // View covers y from -250 to -150 on the canvas. Tall sits 200 above View's centre, so it
        // is centred at 0 and spans -300 to 300, but only the strip inside View is left after
        // clipping.
        var tall = UITree.Button(view, "Tall", new Vector2(0, 200), new Vector2(600, 600));
        var backClicks = 0;
        var tallClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        tall.OnClick.AddListener(() => tallClicks++);
        host.RunFrame();

        // The centre of the canvas is covered by the ghost (not blocking) and by the part of Tall clipped away by View.
        host.ClickAt(host.PointerPositionOf(back.SceneObject));
        // Inside View, Tall is hit.
        host.ClickAt(host.PointerPositionOf(view));

        // One click each means that the first went to Back alone and the second to Tall alone. If
        // clipping were ignored, Tall would take both and the counts would be 0 and 2.
        Assert.Equal(1, backClicks);
        Assert.Equal(1, tallClicks);
    }

    [Fact]
    public void A_button_refuses_clicks_when_it_or_a_group_above_is_not_interactable()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var group = UITree.Rect(canvas, "Group", Vector2.Zero, new Vector2(400, 400)).AddComponent<CanvasGroup>();
        var button = UITree.Button(group.SceneObject, "Press", Vector2.Zero, new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.RunFrame();

        button.Interactable = false;
        host.Click("Press");
        // The button is switched on again before the group is switched off, so the second click is
        // refused by the group alone.
        button.Interactable = true;
        group.Interactable = false;
        host.Click("Press");
        Assert.Equal(0, clicks);
        // The button's own flag is true here, so the disabled tint must come from the group above
        // it.
        Assert.Equal(button.DisabledTint, button.TargetGraphic!.Tint);

        group.Interactable = true;
        host.Click("Press");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_hover_and_release_tint_the_button()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var button = UITree.Button(canvas, "Press", Vector2.Zero, new Vector2(200, 100));
        host.RunFrame();
        var at = host.PointerPositionOf(button.SceneObject);

        host.Input.MovePointer(at);
        host.RunFrame();
        Assert.Equal(button.HoverTint, button.TargetGraphic!.Tint);

        host.Input.PointerDown(at);
        host.RunFrame();
        Assert.Equal(button.PressedTint, button.TargetGraphic.Tint);

        host.Input.PointerUp(at);
        // The pointer leaves as well as releasing, because a pointer still resting on the button
        // would give HoverTint and not NormalTint.
        host.Input.MovePointer(Vector2.Zero);
        host.RunFrames(2);
        Assert.Equal(button.NormalTint, button.TargetGraphic.Tint);
    }

    [Fact]
    public void Pressing_then_releasing_elsewhere_is_no_click_and_a_drag_cancels_the_click()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var button = UITree.Button(canvas, "Press", Vector2.Zero, new Vector2(200, 100));
        var recorder = button.SceneObject.AddComponent<PointerRecorder>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.RunFrame();
        var at = host.PointerPositionOf(button.SceneObject);

        host.Input.PointerDown(at);
        // The press, the move and the release fall in three successive frames: the second argument
        // delays the move by one frame and the release by two. RunFrames(3) plays all of them.
        host.Input.Enqueue(s => s.PointerPosition = at + new Vector2(0, 300), 1);
        host.Input.Enqueue(s => { s.PointerHeld = false; s.PointerReleased = true; }, 2);
        host.RunFrames(3);

        // This drag moves only 30 on a button 200 wide, so it ends over the same button. The
        // missing click is due to the drag here, not to leaving the button.
        host.Drag("Press", new Vector2(30, 0), steps: 3);

        Assert.Equal(0, clicks);
        // The first gesture has one move and so one "drag"; the second has three steps and so
        // three. "begin" comes before the first "drag", and "up" before "end". Enter and exit are
        // filtered out to keep the comparison to presses and drags.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end", "down", "begin", "drag", "drag", "drag", "up", "end" }, recorder.Events.Where(e => e != "enter" && e != "exit"));
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_above_the_hit()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var panel = UITree.Rect(canvas, "Panel", Vector2.Zero, new Vector2(400, 400));
        var recorder = panel.AddComponent<PointerRecorder>();
        // The child is what the pointer hits, but it has no scroll handler, so the event has to
        // climb to the panel.
        UITree.Image(panel, "Child", Vector2.Zero, new Vector2(100, 100));
        host.RunFrame();

        host.Scroll("Child", 2);

        Assert.Contains("scroll 2", recorder.Events);
    }

    /// <summary>
    /// Writes all its handler calls to one list, so a test can compare the order of different kinds
    /// of event. Only the scroll entry carries a value, which lets a test check that the delta
    /// arrives unchanged.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnScroll(PointerEventData e) => Events.Add($"scroll {e.ScrollDelta}");
    }
}
