using System.Numerics;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>
/// Flicks from the speed and acceleration of the primary finger, averaged over a window of the
/// last records that carried a down, drag or up flag. The window is trimmed, never cleared.
/// </summary>
public sealed class FlickDetector : GestureDetector
{
    private readonly List<CustomInput> _pastInputs = new(8);
    private bool _isDetected;

    public int LevelingFrameCount { get; set; } = 5;

    public float DetectAcceleration { get; set; } = 1000;

    public float DefeatSpeed { get; set; } = 100;

    public float MinFlickDistance { get; set; }

    public bool ContinuousDetect { get; set; } = true;

    public CustomInput? FlickStartInput { get; set; }

    public CustomInput? TapStartInput { get; set; }

    public override void Enqueue(List<CustomInput> inputs)
    {
        if (inputs.IsNullOrEmpty())
        {
            return;
        }

        var cur = inputs[0];
        if (!cur.IsDown && !cur.IsDrag && !cur.IsUp)
        {
            return;
        }

        _pastInputs.Add(cur);
        if (_pastInputs.Count == 1)
        {
            cur.MovedDistance = Vector3.Zero;
            cur.LevelingTime = 0;
            cur.LevelingOriginSpeedVector = Vector3.Zero;
            TapStartInput = cur;
            Trim();
            return;
        }

        var start = _pastInputs[0];
        cur.MovedDistance = cur.ScreenPosition - start.ScreenPosition;
        cur.LevelingTime = cur.Time - start.Time;
        cur.LevelingOriginSpeedVector = start.SpeedVector;
        TapStartInput ??= cur;

        var prev = _pastInputs[^2];
        if (prev.IsFlicking)
        {
            if (cur.SpeedVector.Length() > DefeatSpeed)
            {
                cur.IsFlicking = true;
            }
            else
            {
                cur.IsFlicking = false;
                FlickStartInput = null;
                TapStartInput = null;
            }
        }
        else if (cur.AccelerationVector.Length() > DetectAcceleration
                 && cur.SpeedVector.Length() > CustomInput.Epsilon
                 && (ContinuousDetect || !_isDetected))
        {
            cur.IsFlicking = true;
            _isDetected = true;
            FlickStartInput = cur;
            Manager.OnFlickStart(new FlickEventArgs(start, cur, TapStartInput));
        }

        if (cur.IsFlicking && cur.IsUp && FlickStartInput != null
            && Vector3.Distance(FlickStartInput.ScreenPosition, cur.ScreenPosition) > MinFlickDistance)
        {
            Manager.OnFlickComplete(new FlickEventArgs(prev, cur, TapStartInput));
            cur.IsFlicking = false;
            FlickStartInput = null;
            TapStartInput = null;
        }

        if (cur.IsUp)
        {
            _isDetected = false;
        }

        Trim();
    }

    private void Trim()
    {
        while (_pastInputs.Count > LevelingFrameCount)
        {
            _pastInputs.RemoveAt(0);
        }
    }
}
