/*
 * Checks the records and events the touch manager produces, first from touches and then, in the
 * second class, from the mouse. Each step runs one frame through TouchHost. The tests then compare
 * the event names that frame returned, or look at the manager's LastInput record.
 */
using System.Numerics;
using Versefold.Platform.Core.Input;
using Versefold.Toolkit.Input;

namespace Versefold.Toolkit.Tests.Input;

public sealed class TouchManagerTests : IDisposable
{
    private readonly TouchHost _touch = new(touchPlatform: true);

    public void Dispose() => _touch.Dispose();

    [Fact]
    public void DetectorsAreFedInTheirFixedOrderWhateverTheOrderTheyWereAdded()
    {
        _touch.Frame();

        Assert.Equal(
            [typeof(TouchDetector), typeof(DragDetector), typeof(FlickDetector), typeof(PinchDetector), typeof(TripleTouchDetector)],
            _touch.Manager.Detectors.Select(d => d.GetType()));
    }

    /// <summary>
    /// The blank record still carries the current time. Its TouchId is 0, the same as that of a
    /// first finger, so the id alone does not tell whether a finger is down.
    /// </summary>
    [Fact]
    public void WithoutAFingerEachFrameHasOneBlankRecordAndNoEvents()
    {
        Assert.Empty(_touch.Frame());
        Assert.Empty(_touch.Frame());

        var record = _touch.Manager.LastInput!;
        Assert.Equal(_touch.Host.Engine.Time.TimeSinceStart, record.Time);
        Assert.Equal((Vector3.Zero, false, false, false, 0), (record.ScreenPosition, record.IsDown, record.IsDrag, record.IsUp, record.TouchId));
    }

    [Fact]
    public void OneFingerStartsDragsEveryFrameEvenAtRestAndEnds()
    {
        Assert.Equal(["TouchStart"], _touch.Touch((1, 10, 10, 'd')));
        var first = _touch.Manager.LastInput!;
        Assert.Equal(0f, first.DeltaTime, 5);

        Assert.Equal(["Drag"], _touch.Touch((1, 30, 10, 'm')));
        Assert.Equal(new Vector3(20, 0, 0), _touch.Manager.LastInput!.DeltaPosition);
        Assert.Equal(1f / 60, _touch.Manager.LastInput!.DeltaTime, 4);
        // No input is queued, yet a held finger still counts as dragging.
        Assert.Equal(["Drag"], _touch.Frame());
        // The order matters: TouchEnd is raised before DragComplete, as the touch detector is fed
        // before the drag detector.
        Assert.Equal(["TouchEnd", "DragComplete"], _touch.Touch((1, 30, 10, 'u')));
        Assert.Empty(_touch.Frame());
    }

    /// <summary>
    /// Fingers 1 and 2 become ids 0 and 1. The lift frame still counts as a pinch, because the
    /// lifted finger is reported once more. In the frame after it the record is blank and the pinch
    /// ends.
    /// </summary>
    [Fact]
    public void WhenTheFirstFingerLiftsTheSecondIsNoLongerReportedAndThePinchEnds()
    {
        _touch.Touch((1, 100, 100, 'd'), (2, 200, 100, 'd'));
        _touch.Touch((2, 220, 100, 'm'));
        _touch.Touch((1, 100, 100, 'u'));
        Assert.Equal(["PinchStart", "Pinch", "Pinch"], _touch.Pinches.Select(p => p.Name));

        _touch.Frame();
        var record = _touch.Manager.LastInput!;
        Assert.Equal((0, Vector3.Zero, false), (record.TouchId, record.ScreenPosition, record.IsDrag));
        Assert.Equal("PinchEnd", _touch.Pinches[^1].Name);

        // Finger 2 (id 1) stays down, but the manager follows id 0, which is gone.
        _touch.Touch((2, 260, 100, 'm'));
        Assert.Empty(_touch.Frame());
        Assert.Equal(0, _touch.Manager.LastInput!.TouchId);
        Assert.False(_touch.Manager.LastInput.IsDrag);
    }

    /// <summary>
    /// A touch in the very first frame has a DeltaTime of 0. Here an empty frame came before, so
    /// there is an earlier record to measure from and the value is 1/60 s.
    /// </summary>
    [Fact]
    public void APrimaryRecordAfterAFrameWithoutTouchesCarriesTheFrameTime()
    {
        _touch.Frame();
        _touch.Touch((5, 10, 10, 'd'));

        Assert.Equal(1f / 60, _touch.Manager.LastInput!.DeltaTime, 4);
    }

    [Fact]
    public void HandlersAreCalledOncePerSubscriptionAndUnsubscribingRemovesOne()
    {
        var ends = 0;
        void OnEnd(object? sender, CustomInputEventArgs e)
        {
            // The sender is the object that carries the manager, not the manager component itself.
            Assert.Same(_touch.Manager.SceneObject, sender);
            ends++;
        }

        _touch.Manager.TouchEnd += OnEnd;
        _touch.Manager.TouchEnd += OnEnd;
        _touch.Touch((1, 10, 10, 'd'));
        Assert.Equal(0, ends);
        _touch.Touch((1, 10, 10, 'u'));
        Assert.Equal(2, ends);

        _touch.Manager.TouchEnd -= OnEnd;
        _touch.Manager.TouchEnd -= OnEnd;
        // One more removal than there were subscriptions must do nothing, not throw.
        _touch.Manager.TouchEnd -= OnEnd;
        _touch.Touch((1, 10, 10, 'd'));
        _touch.Touch((1, 10, 10, 'u'));
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// Adding a handler reads the delegate, combines it and writes it back. If two threads could
    /// interleave there, one handler would be lost and the count would fall below 200.
    /// </summary>
    [Fact]
    public void SubscribingFromManyThreadsLosesNoHandler()
    {
        var calls = 0;
        Parallel.For(0, 200, _ => _touch.Manager.TouchStart += (_, _) => Interlocked.Increment(ref calls));

        _touch.Touch((1, 10, 10, 'd'));

        Assert.Equal(200, calls);
    }

    [Fact]
    public void TheDebugOverlayPrintsTheLastRecord()
    {
        _touch.Manager.DebugMode = true;
        // Positions are printed as whole numbers. 100.4 shows as 100, and the next move of 29.6
        // pixels shows as 30.
        _touch.Touch((1, 100.4f, 50, 'd'));
        Assert.Equal("ScreenPosition : X:100 Y:50", _touch.Host.Renderer.LastFrame.Texts().First());
        _touch.Touch((1, 130, 50, 'm'));

        var texts = _touch.Host.Renderer.LastFrame.Texts().ToList();
        Assert.Equal("DeltaPosition : X:30 Y:0", texts[1]);
        Assert.Contains("IsDrag : True", texts);
        Assert.Contains("IsDown : False", texts);
        Assert.Contains("TouchID : 0", texts);
        Assert.Equal(14, texts.Count);
        Assert.StartsWith("Speed : ", texts[11]);

        _touch.Manager.DebugMode = false;
        _touch.Frame();
        Assert.Empty(_touch.Host.Renderer.LastFrame.Texts());
    }
}

/// <summary>
/// Uses the host without the touch platform, so the manager reads the mouse pointer as its single
/// finger.
/// </summary>
public sealed class MouseTouchTests : IDisposable
{
    private readonly TouchHost _touch = new();

    public void Dispose() => _touch.Dispose();

    [Fact]
    public void TheMouseIsOneFingerPressHeldAndReleased()
    {
        _touch.Frame(s => s.PointerPosition = new Vector2(50, 50));
        var idle = _touch.Manager.LastInput!;
        Assert.False(idle.IsDown || idle.IsDrag || idle.IsUp);

        // The pointer jumps 10 pixels from its idle position in the same frame as the press, but a
        // press starts a new touch and its DeltaPosition is zero. Movement is counted from the
        // press point on.
        _touch.Host.Input.PointerDown(new Vector2(60, 50));
        Assert.Equal(["TouchStart"], _touch.Frame());
        Assert.Equal(Vector3.Zero, _touch.Manager.LastInput!.DeltaPosition);

        _touch.Host.Input.MovePointer(new Vector2(70, 55));
        Assert.Equal(["Drag"], _touch.Frame());
        Assert.Equal(new Vector3(10, 5, 0), _touch.Manager.LastInput!.DeltaPosition);

        _touch.Host.Input.PointerUp();
        Assert.Equal(["TouchEnd", "DragComplete"], _touch.Frame());
        Assert.Empty(_touch.Pinches);
    }

    /// <summary>
    /// The host is not set up as a touch platform, but one real touch is enough: the record takes
    /// the finger's position and not the mouse's.
    /// </summary>
    [Fact]
    public void ATouchOnTheScreenSwitchesTheManagerToTouches()
    {
        _touch.Frame(s => s.TouchDown(9, new Vector2(5, 5)));

        Assert.True(_touch.Manager.LastInput!.IsDown);
        Assert.Equal(new Vector3(5, 5, 0), _touch.Manager.LastInput.ScreenPosition);
    }
}
