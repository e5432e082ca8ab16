/*
 * Checks the flicks, pinches and three-finger touches that the detectors derive from scripted
 * finger input, as collected in the lists of TouchHost. Each Touch call applies its changes and
 * runs one frame of 1/60 s, so the distance between two calls also sets the speed. A finger that
 * is not mentioned stays where it was until it is lifted with 'u'. The last two tests build input
 * records and event arguments by hand and run no frames.
 */
using System.Numerics;
using Versefold.Toolkit.Input;

namespace Versefold.Toolkit.Tests.Input;

public sealed class GestureTests : IDisposable
{
    private readonly TouchHost _touch = new(touchPlatform: true);

    public void Dispose() => _touch.Dispose();

    /// <summary>
    /// A step of 60 pixels in 1/60 s is 3600 pixels per second, and reaching that from rest within
    /// one frame is an acceleration of 216000. The completing event measures only the lift frame:
    /// released at 400 nothing moved, so speed is 0 and direction None, while 460 adds another 60
    /// pixels to the right.
    /// </summary>
    [Theory]
    [InlineData(400f, 0f, FlickEventArgs.Direction4.None)]
    [InlineData(460f, 3600f, FlickEventArgs.Direction4.Right)]
    public void AFastDragRightStartsAFlickAtItsFirstStepAndCompletesAtTheLift(float releaseX, float speed, FlickEventArgs.Direction4 direction)
    {
        _touch.Touch((1, 100, 100, 'd'));
        _touch.Touch((1, 160, 100, 'm'));
        var start = Assert.Single(_touch.Flicks);
        Assert.Equal("FlickStart", start.Name);
        Assert.Equal(3600f, start.Args.EndInput.SpeedVector.Length(), 0);
        Assert.InRange(start.Args.EndInput.AccelerationVector.Length(), 215900f, 216100f);
        Assert.Equal(3600f, start.Args.Speed, 0);
        Assert.Equal(FlickEventArgs.Direction4.Right, start.Args.Direction);

        // These moves keep the flick going but raise no event, so the total is still two after the
        // lift.
        foreach (var x in new[] { 220f, 280f, 340f, 400f })
        {
            _touch.Touch((1, x, 100, 'm'));
            Assert.True(_touch.Manager.LastInput!.IsFlicking);
        }

        _touch.Touch((1, releaseX, 100, 'u'));

        Assert.Equal(2, _touch.Flicks.Count);
        var complete = _touch.Flicks[1].Args;
        Assert.Equal("FlickComplete", _touch.Flicks[1].Name);
        Assert.Equal(speed, complete.Speed, 0);
        Assert.Equal(direction, complete.Direction);
        Assert.Equal(new Vector3(releaseX - 400, 0, 0), complete.MovedDistance);
        Assert.False(complete.EndInput.IsFlicking);
        Assert.Equal(100f, complete.TouchStartInput!.ScreenPosition.X);
    }

    /// <summary>
    /// The seven steps of zero let the first burst die down before the second one starts in the
    /// same touch. Without ContinuousDetect a touch may start one flick only.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void ASecondBurstInOneTouchFlicksAgainOnlyWithContinuousDetect(bool continuous, int flicksInTheTouch)
    {
        _touch.Manager.GetComponent<FlickDetector>()!.ContinuousDetect = continuous;
        _touch.Touch((1, 100, 100, 'd'));
        var x = 100f;
        foreach (var step in new[] { 60f, 60f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 60f, 60f })
        {
            x += step;
            _touch.Touch((1, x, 100, 'm'));
        }

        Assert.Equal(flicksInTheTouch, _touch.Flicks.Count(f => f.Name == "FlickStart"));

        // After the lift a new touch may flick again.
        _touch.Touch((1, x, 100, 'u'));
        for (var i = 0; i < 8; i++)
        {
            _touch.Frame();
        }

        // The baseline is taken after the lift, so that only flicks of the new touch can raise the
        // count.
        var afterLift = _touch.Flicks.Count(f => f.Name == "FlickStart");
        _touch.Touch((2, 100, 300, 'd'));
        _touch.Touch((2, 160, 300, 'm'));
        Assert.True(_touch.Flicks.Count(f => f.Name == "FlickStart") > afterLift, "a new touch flicks");
    }

    [Fact]
    public void TwoFingersHeldStillStartOnePinchAndMovementRepeatsItEveryFrame()
    {
        _touch.Touch((1, 100, 100, 'd'), (2, 200, 100, 'd'));
        _touch.Frame();
        _touch.Frame();
        Assert.Equal(["PinchStart"], _touch.Pinches.Select(p => p.Name));

        // The distance shrinks from 100 to 50, giving a factor of 0.5 and a signed change of -50.
        // Both values still hold after two frames at rest, so they are measured from the start of
        // the pinch and not from the previous frame. A factor below 1 sets PinchOut.
        _touch.Touch((2, 150, 100, 'm'));
        _touch.Frame();
        _touch.Frame();
        Assert.Equal(["PinchStart", "Pinch", "Pinch", "Pinch"], _touch.Pinches.Select(p => p.Name));
        var pinch = _touch.Pinches[^1].Args;
        Assert.Equal(0.5f, pinch.ScaleFactor, 4);
        Assert.True(pinch.PinchOut);
        Assert.False(pinch.PinchIn);
        Assert.Equal(-50f, pinch.NonAbsPinchDistance, 3);

        // The lift frame still raises a Pinch, with the second record marked as up. PinchEnd
        // follows one frame later and carries that same EndInputs object.
        _touch.Touch((2, 150, 100, 'u'));
        var lastTwo = _touch.Pinches[^1].Args.EndInputs;
        _touch.Frame();
        var end = _touch.Pinches[^1];
        Assert.Equal("PinchEnd", end.Name);
        Assert.Same(lastTwo, end.Args.EndInputs);
        Assert.True(end.Args.EndInputs[1].IsUp);
        Assert.Single(_touch.Pinches, p => p.Name == "PinchEnd");
    }

    [Fact]
    public void AThirdFingerIsIgnoredByThePinch()
    {
        _touch.Touch((1, 100, 100, 'd'), (2, 200, 100, 'd'), (3, 300, 300, 'd'));
        // Only the third finger moves. Had it counted, a Pinch would follow the start.
        _touch.Touch((3, 400, 400, 'm'));

        Assert.Equal(["PinchStart"], _touch.Pinches.Select(p => p.Name));
    }

    /// <summary>
    /// The long press is due after 3 s. Holding for 3.2 s passes it and 2 s does not, but lifting
    /// one finger ends the touch in both cases.
    /// </summary>
    [Theory]
    [InlineData(3.2f, new[] { "TripleTouchStart", "TripleLongPress", "TripleLongTouchEnd" })]
    [InlineData(2f, new[] { "TripleTouchStart", "TripleLongTouchEnd" })]
    public void ThreeFingersHeldLongGiveOneLongPressAndTheEndWhenOneLifts(float held, string[] expected)
    {
        _touch.Touch((1, 10, 10, 'd'), (2, 20, 10, 'd'), (3, 30, 10, 'd'));
        var start = _touch.Host.Engine.Time.TimeSinceStart;
        _touch.Host.RunSeconds(held);
        _touch.Touch((3, 30, 10, 'u'));
        _touch.Frame();

        Assert.Equal(expected, _touch.Triples.Select(t => t.Name));
        if (expected.Length == 3)
        {
            // The upper bound leaves room for the event to come about one frame (0.017 s) after
            // the 3 s mark.
            Assert.InRange(_touch.Triples[1].Time - start, 2.99f, 3.02f);
        }
    }

    [Fact]
    public void ADisabledThreeFingerDetectorReportsNothing()
    {
        _touch.Manager.GetComponent<TripleTouchDetector>()!.Enabled = false;
        _touch.Touch((1, 10, 10, 'd'), (2, 20, 10, 'd'), (3, 30, 10, 'd'));
        _touch.Host.RunSeconds(4);

        Assert.Empty(_touch.Triples);
    }

    /// <summary>
    /// The start record lies at zero, so x and y are the displacement itself. The vertical axis
    /// wins a tie: (10, 10) is Up, while (10, 5) is Right. NaN fails every ordered comparison and
    /// ends as None.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, FlickEventArgs.Direction4.Up)]
    [InlineData(10f, -10f, FlickEventArgs.Direction4.Down)]
    [InlineData(-10f, 5f, FlickEventArgs.Direction4.Left)]
    [InlineData(10f, 5f, FlickEventArgs.Direction4.Right)]
    [InlineData(0f, 0f, FlickEventArgs.Direction4.None)]
    [InlineData(float.NaN, 1f, FlickEventArgs.Direction4.None)]
    public void DirectionsFollowTheLargerAxisAndDiagonalsGoUpOrDown(float x, float y, FlickEventArgs.Direction4 expected)
    {
        var args = new FlickEventArgs(new CustomInput(), new CustomInput { ScreenPosition = new Vector3(x, y, 0) }, null);

        Assert.Equal(expected, args.Direction);
    }

    [Fact]
    public void RecordsWithoutLevelingTimeHaveNoSpeedAndFingersOnOnePointScaleByTheZeroGuard()
    {
        // Only the distance is set. Speed and acceleration must come out as zero vectors, not as
        // the infinity of a float division by zero.
        var still = new CustomInput { MovedDistance = new Vector3(5, 0, 0) };
        Assert.Equal(Vector3.Zero, still.SpeedVector);
        Assert.Equal(Vector3.Zero, still.AccelerationVector);

        var a = new CustomInput { ScreenPosition = new Vector3(10, 10, 0) };
        var b = new CustomInput { ScreenPosition = new Vector3(10, 10, 0) };
        var c = new CustomInput { ScreenPosition = new Vector3(13, 14, 0) };
        // The fingers start at distance 0 and end 5 apart (offsets 3 and 4). The zero start
        // distance is replaced by 0.0001, so the factor is 50000, and a factor above 1 sets
        // PinchIn.
        var pinch = new PinchEventArgs([a, b], [a, c]);
        Assert.Equal(5f / 0.0001f, pinch.ScaleFactor, 0);
        Assert.True(pinch.PinchIn);
    }
}
