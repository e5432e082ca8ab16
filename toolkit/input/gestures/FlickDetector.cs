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
    private CustomInput? _measured;

    public int LevelingFrameCount { get; set; } = 5;

    public float DetectAcceleration { get; set; } = 1000;

    public float DefeatSpeed { get; set; } = 100;

    public float MinFlickDistance { get; set; }

    public bool ContinuousDetect { get; set; } = true;

    public CustomInput? FlickStartInput { get; set; }

    public CustomInput? TapStartInput { get; set; }

    /// <summary>
    /// Adds the primary record to the window and fills in its movement over it (moved distance, leveling time, the
    /// speed it started from). The touch manager calls this before any detector sees the record, so the touch and
    /// drag events carry the movement too; once per record.
    /// </summary>
    public void Measure(List<CustomInput> inputs)
    {
        if (inputs.IsNullOrEmpty() || ReferenceEquals(_measured, inputs[0]))
        {
            return;
        }

        var cur = inputs[0];
        if (!cur.IsDown && !cur.IsDrag && !cur.IsUp)
        {
            return;
        }

        _measured = cur;
        _pastInputs.Add(cur);
        if (_pastInputs.Count == 1)
        {
            cur.MovedDistance = Vector3.Zero;
            cur.LevelingTime = 0;
            cur.LevelingOriginSpeedVector = Vector3.Zero;
            return;
        }

        var start = _pastInputs[0];
        cur.MovedDistance = cur.ScreenPosition - start.ScreenPosition;
        cur.LevelingTime = cur.Time - start.Time;
        cur.LevelingOriginSpeedVector = start.SpeedVector;
    }

    public override void Enqueue(List<CustomInput> inputs)
    {
        Measure(inputs);
        if (inputs.IsNullOrEmpty() || !ReferenceEquals(_measured, inputs[0]))
        {
            return;
        }

        var cur = inputs[0];
        if (_pastInputs.Count == 1)
        {
            TapStartInput = cur;
            Trim();
            return;
        }

        var start = _pastInputs[0];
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
