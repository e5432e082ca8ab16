/*
 * Describes a flick by two input records, working out distance, time, speed and direction from
 * them at each read.
 */
using System.Numerics;

namespace Versefold.Toolkit.Input;

public sealed class FlickEventArgs : EventArgs
{
    public FlickEventArgs(CustomInput startInput, CustomInput endInput, CustomInput? touchStartInput)
    {
        StartInput = startInput;
        EndInput = endInput;
        TouchStartInput = touchStartInput;
    }

    public enum Direction4
    {
        None = -1,
        Up = 0,
        Left = 1,
        Down = 2,
        Right = 3,
    }

    /// <summary>
    /// FlickDetector passes the oldest record of its window when a flick starts, but the record
    /// just before the lift when it completes, so Speed then covers only that last step.
    /// </summary>
    public CustomInput StartInput { get; }

    public CustomInput EndInput { get; }

    public CustomInput? TouchStartInput { get; }

    public Vector3 MovedDistance => EndInput.ScreenPosition - StartInput.ScreenPosition;

    public float ElapsedTime => EndInput.Time - StartInput.Time;

    /// <summary>
    /// A near-zero elapsed time gives 0 instead of a division by zero.
    /// </summary>
    public float Speed => ElapsedTime < CustomInput.Epsilon ? 0f : MovedDistance.Length() / ElapsedTime;

    public Direction4 Direction => VectorDirection4(MovedDistance.X, MovedDistance.Y);

    public float Acceleration =>
        ElapsedTime < CustomInput.Epsilon ? 0f : (EndInput.AccelerationVector - StartInput.AccelerationVector).Length() / ElapsedTime;

    private static Direction4 VectorDirection4(float x, float y)
    {
        if (x == 0 && y == 0)
        {
            return Direction4.None;
        }

        // Ties on a diagonal go to the vertical: (30, 30) is Up and (30, -30) is Down, while (-50,
        // 20) is Left.
        if (y >= Math.Abs(x))
        {
            return Direction4.Up;
        }

        if (y <= -Math.Abs(x))
        {
            return Direction4.Down;
        }

        if (x < -Math.Abs(y))
        {
            return Direction4.Left;
        }

        return x > Math.Abs(y) ? Direction4.Right : Direction4.None;
    }
}
