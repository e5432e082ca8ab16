/*
 * Builds the small world that the transition tests drive: first the HeadlessHost, then the canvas
 * with both groups, then a StateMachine whose states each hold a UIGroupState and a
 * UIStateTransition to the other state. Sending "next" on Title or "back" on Menu follows those
 * links with the timing given to the constructor. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Kx.UI;
using Versefold.App.Shell.Transitions;
using Versefold.Platform.Core;
using Versefold.Platform.Graph;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Transitions;

/// <summary>Two screens ("Title" and "Menu") on a canvas, each a UI group with a scaling panel, and a graph with one state per screen.</summary>
internal sealed class ScreenGraphFixture : IDisposable
{
    /// <summary>
    /// Seconds per frame; the tests expect a fade of default length to end after six of them, 0.3
    /// s.
    /// </summary>
    public const float Step = 0.05f;

    public ScreenGraphFixture(TransitionTiming timing = TransitionTiming.Immediate)
    {
        Host = new HeadlessHost(Step);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        Title = Group(canvas, "Title");
        Menu = Group(canvas, "Menu");
        Menu.SceneObject.SetActive(false);

        var machineObject = new SceneObject("Screens");
        Machine = machineObject.AddComponent<StateMachine>();
        var graph = Machine.Graph;
        // Title is added first because the graph starts on its first state.
        TitleState = graph.AddState("Title");
        MenuState = graph.AddState("Menu");
        TitleState.AddBehaviour(new UIGroupState(Title));
        MenuState.AddBehaviour(new UIGroupState(Menu));
        ToMenu = TitleState.AddBehaviour(new UIStateTransition { Message = "next", NextState = new StateLink(MenuState, timing) });
        ToTitle = MenuState.AddBehaviour(new UIStateTransition { Message = "back", NextState = new StateLink(TitleState, timing) });
    }

    public HeadlessHost Host { get; }

    public KxUIGroupBase Title { get; }

    public KxUIGroupBase Menu { get; }

    public StateMachine Machine { get; }

    public GraphState TitleState { get; }

    public GraphState MenuState { get; }

    public UIStateTransition ToMenu { get; }

    public UIStateTransition ToTitle { get; }

    /// <summary>
    /// ShowGlobalFooter is left alone; a test that needs it sets it directly.
    /// </summary>
    public static void SetAllFlags(UIStateTransition transition, bool value)
    {
        transition.NextIsFadingIn = value;
        transition.NextIsScalingUp = value;
        transition.CurrentIsFadingOut = value;
        transition.CurrentIsScalingDown = value;
    }

    public static float Alpha(KxUIGroupBase group) => group.CanvasGroup!.Alpha;

    public static float Scale(KxUIGroupBase group) => group.ScaleTarget!.LocalScale.X;

    /// <summary>
    /// The CanvasGroup sits on the outer object, so its alpha covers the panel too, while scaling
    /// acts on the child panel and leaves the stretched outer rectangle as it is.
    /// </summary>
    public static KxUIGroupBase Group(SceneObject canvas, string name)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(canvas.Transform, false);
        obj.UIRect!.Stretch();
        var panel = SceneObject.CreateUI(name + "Panel");
        panel.Transform.SetParent(obj.Transform, false);
        panel.UIRect!.SizeDelta = new Vector2(400, 300);
        panel.AddComponent<Image>();
        var group = obj.AddComponent<KxUIGroupBase>();
        group.CanvasGroup = obj.AddComponent<CanvasGroup>();
        group.ScaleTarget = panel.Transform;
        return group;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
