/*
 * Drives the touch surface, joystick, long-press button and input handler with simulated pointer
 * and key input, and checks their state and callbacks frame by frame. Input given to the host is
 * seen by the controls in the next RunFrame, so the tests alternate between the two. Surface and
 * Button build a control under the shared canvas, and Surface also wires its callbacks to append
 * to _calls, whose order the assertions compare. xUnit creates a new instance for each test case,
 * so the host, canvas and list start fresh.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Toolkit.Input;

namespace Versefold.Toolkit.Tests.Input;

/// <summary>The on-screen controls through the real event system of a 540 × 960 headless window (canvas scale 1).</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;
    private readonly List<string> _calls = new();

    public ControlsTests()
    {
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void APressWithoutMovementGivesPressCallbacksAndNoDrag()
    {
        var handler = Surface();
        _host.Input.PointerDown(new Vector2(100, 100));
        _host.RunFrame();
        Assert.True(handler.IsPressing);
        _host.Input.PointerUp(new Vector2(100, 100));
        _host.RunFrame();

        Assert.Equal(["beginPress", "press:True", "endPress", "press:False"], _calls);
        Assert.False(handler.IsPressing);
    }

    /// <summary>
    /// The first move, 5 pixels, stays under the drag threshold and raises nothing. The move to 125
    /// begins the drag and reports &lt;0, 20&gt;, the distance from the previous position 105
    /// rather than the 25 pixels from the press. On release, the press ends before the drag does.
    /// </summary>
    [Fact]
    public void ADragBeyondTheThresholdBeginsMovesUpwardAndEnds()
    {
        var handler = Surface();
        _host.Input.PointerDown(new Vector2(100, 100));
        _host.RunFrame();
        foreach (var y in new[] { 105f, 125f, 145f })
        {
            _host.Input.MovePointer(new Vector2(100, y));
            _host.RunFrame();
        }

        Assert.True(handler.IsDragging);
        _host.Input.PointerUp(new Vector2(100, 145));
        _host.RunFrame();

        Assert.Equal(["beginPress", "press:True", "beginDrag", "drag:<0, 20>", "drag:<0, 20>", "endPress", "press:False", "endDrag"], _calls.Where(c => !c.StartsWith("drag3D", StringComparison.Ordinal)));
        Assert.False(handler.IsDragging);
    }

    /// <summary>
    /// The handler is called directly here, so no frames or raycasts are involved. Each step widens
    /// the gap by 10, from 100 to 110, 120, 130 and 140. A report of 10, not 5, means one report
    /// per step after both fingers have moved, and the four distances give three differences.
    /// </summary>
    [Fact]
    public void TwoFingersMovingApartPinchByTheirChangeOfDistanceEachStep()
    {
        var handler = Surface();
        PointerEventData Finger(int id, float x) => new(id, new Vector2(x, 400), Vector2.Zero);
        handler.OnPointerDown(Finger(0, 200));
        handler.OnPointerDown(Finger(1, 300));
        handler.OnBeginDrag(Finger(0, 200));
        handler.OnBeginDrag(Finger(1, 300));
        for (var step = 1; step <= 4; step++)
        {
            handler.OnDrag(Finger(0, 200 - (5 * step)));
            handler.OnDrag(Finger(1, 300 + (5 * step)));
        }

        Assert.True(handler.IsPinching);
        // Leaving off the first letter lets the filter match both "beginPinch" and "pinch:10".
        Assert.Equal(["beginPinch", "pinch:10", "pinch:10", "pinch:10"], _calls.Where(c => c.Contains("inch", StringComparison.Ordinal)));

        // One finger lifts: its drag ends, and at its release at most one pointer is left.
        handler.OnEndDrag(Finger(1, 320));
        handler.OnPointerUp(Finger(1, 320));
        Assert.False(handler.IsPinching);
        Assert.Equal("endPinch", _calls.Last(c => c.Contains("inch", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheJoystickAppearsUnderTheFingerFollowsWithinItsRadiusAndHidesAtTheEnd()
    {
        // The joystick starts scaled to zero, so the press needs this stretched surface to land
        // on.
        Surface();
        var stickObj = SceneObject.CreateUI("Joystick");
        stickObj.Transform.SetParent(_canvas.Transform, false);
        var joystick = stickObj.AddComponent<Joystick>();
        _host.RunFrame();
        Assert.Equal(Vector3.Zero, stickObj.Transform.LocalScale);
        Assert.Equal("Stick", joystick.Stick!.Name);
        // The stick must not catch raycasts, or it could take the pointer from the surface beneath
        // it.
        Assert.False(joystick.Stick.GetComponent<Image>()!.RaycastTarget);

        _host.Input.PointerDown(new Vector2(200, 300));
        _host.RunFrame();
        Assert.Equal(Vector3.One, stickObj.Transform.LocalScale);
        // Moving 50 pixels from the press point gives 0.5, so full deflection lies at 100 pixels.
        _host.Input.MovePointer(new Vector2(250, 300));
        _host.RunFrame();
        Assert.Equal(0.5f, joystick.Position.X, 3);
        Assert.Equal(0f, joystick.Position.Y, 3);

        // The offset from the press is (300, 400), with length 500. Limited to the radius of 100
        // it becomes (60, 80), and the reported position is that divided by 100. Canvas scale 1
        // lets pixels and local units be compared directly.
        _host.Input.MovePointer(new Vector2(500, 700));
        _host.RunFrame();
        Assert.Equal(60f, joystick.Stick.Transform.LocalPosition.X, 2);
        Assert.Equal(80f, joystick.Stick.Transform.LocalPosition.Y, 2);
        Assert.Equal(0.6f, joystick.Position.X, 3);
        Assert.Equal(0.8f, joystick.Position.Y, 3);

        _host.Input.PointerUp(new Vector2(500, 700));
        _host.RunFrame();
        Assert.Equal(Vector2.Zero, joystick.Position);
        Assert.Equal(Vector3.Zero, stickObj.Transform.LocalScale);
    }

    /// <summary>
    /// With a press time of 0.5 s and an interval of 0.1 s, holding for 0.85 s fires at 0.5, 0.6,
    /// 0.7 and 0.8. CanExecuteOnce stops after the first. OnPressUp is raised only when the release
    /// comes before the first event, so the long presses expect no "up".
    /// </summary>
    [Theory]
    [InlineData(0.85f, false, new[] { "down", "event@0.5", "event@0.6", "event@0.7", "event@0.8" })]
    [InlineData(0.8f, true, new[] { "down", "event@0.5" })]
    [InlineData(0.1f, false, new[] { "down", "up" })]
    public void ALongPressRepeatsWhileHeldStillAndAnEarlyReleaseIsATap(float held, bool once, string[] expected)
    {
        var button = Button();
        button.CanExecuteOnce = once;
        var start = 0f;
        button.OnPressDown = () =>
        {
            start = _host.Engine.Time.TimeSinceStart;
            _calls.Add("down");
        };
        // Events fall on frame boundaries, so the elapsed time is rounded to tenths to hide the
        // part of a frame by which they come late.
        button.OnPressEvent = () => _calls.Add($"event@{_host.Engine.Time.TimeSinceStart - start:0.0}");
        button.OnPressUp = () => _calls.Add("up");

        _host.Input.PointerDown(new Vector2(270, 480));
        _host.RunFrame();
        // Stopping 0.01 s short places the release frame near the stated time: for 0.85 that is
        // about 0.86 s, between the repeats at 0.8 and 0.9.
        _host.RunSeconds(held - 0.01f);
        _host.Input.PointerUp(new Vector2(270, 480));
        _host.RunFrame();

        Assert.Equal(expected, _calls);
        Assert.False(button.IsPressing);
        Assert.Equal(expected.Count(c => c.StartsWith("event", StringComparison.Ordinal)), _host.Log.Messages(LogLevel.Info).Count(m => m == "Execute Press Event"));
    }

    /// <summary>
    /// The release point is still inside the 100-unit-wide button. What keeps the press running is
    /// the 5-pixel difference from the press point, not leaving the button.
    /// </summary>
    [Fact]
    public void AReleaseAwayFromThePressPointLeavesThePressRunning()
    {
        var button = Button();
        _host.Input.PointerDown(new Vector2(270, 480));
        _host.RunFrame();
        _host.Input.PointerUp(new Vector2(275, 480));
        _host.RunFrame();

        Assert.True(button.IsPressing);
    }

    [Fact]
    public void TheKeyboardStepOverwritesWhatTheButtonsSet()
    {
        var right = Button();
        var handler = new SceneObject("Player").AddComponent<InputHandler>();
        handler.Right = right;
        // This frame lets the handler attach itself to the button. Button leaves OnPressEvent
        // unset, so the call below depends on it.
        _host.RunFrame();
        right.OnPressEvent!();
        Assert.True(handler.IsRight);

        // No key is held, so the keyboard step writes false over the flag the button has just set.
        _host.RunFrame();
        Assert.False(handler.IsRight || handler.IsLeft || handler.IsUp || handler.IsDown || handler.IsJump);

        // HoldKey lasts across frames while PressKey counts for one, which is why IsRight survives
        // the second frame and IsJump does not.
        _host.Input.HoldKey(KeyCode.Right);
        _host.Input.PressKey(KeyCode.Space);
        _host.RunFrame();
        Assert.True(handler.IsRight && handler.IsJump);
        _host.RunFrame();
        Assert.True(handler.IsRight);
        Assert.False(handler.IsJump);
    }

    private TouchEventHandler Surface()
    {
        var surface = SceneObject.CreateUI("Surface");
        surface.Transform.SetParent(_canvas.Transform, false);
        surface.UIRect!.Stretch();
        surface.AddComponent<Image>();
        var handler = surface.AddComponent<TouchEventHandler>();
        handler.onBeginPress += () => _calls.Add("beginPress");
        handler.onPress += p => _calls.Add($"press:{p}");
        handler.onEndPress += () => _calls.Add("endPress");
        handler.onBeginDrag += () => _calls.Add("beginDrag");
        handler.onDrag += d => _calls.Add($"drag:{d}");
        // Logged without its value, so that tests can filter these entries out by their prefix.
        handler.onDragIn3D += d => _calls.Add("drag3D");
        handler.onEndDrag += () => _calls.Add("endDrag");
        handler.onBeginPinch += () => _calls.Add("beginPinch");
        handler.onPinch += d => _calls.Add($"pinch:{d:0.##}");
        handler.onEndPinch += () => _calls.Add("endPinch");
        _host.RunFrame();
        return handler;
    }

    /// <summary>
    /// Builds a 100 × 100 button at the canvas centre, which is (270, 480) in this window and the
    /// point the tests press. The Image gives the raycast something to hit.
    /// </summary>
    private LongPressButton Button()
    {
        var obj = SceneObject.CreateUI("LongPress");
        obj.Transform.SetParent(_canvas.Transform, false);
        obj.UIRect!.SizeDelta = new Vector2(100, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<LongPressButton>();
        button.LongPressTime = 0.5f;
        button.InvokeInterval = 0.1f;
        _host.RunFrame();
        return button;
    }
}
