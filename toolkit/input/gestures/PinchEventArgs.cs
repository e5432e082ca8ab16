using System.Numerics;

namespace Versefold.Toolkit.Input;

/// <summary>A pinch: where the first two fingers were when it began and where they are now.</summary>
public sealed class PinchEventArgs : EventArgs
{
    public PinchEventArgs(List<CustomInput> startInputs, List<CustomInput> endInputs)
    {
        StartInputs = startInputs;
        EndInputs = endInputs;
    }

    public List<CustomInput> StartInputs { get; }

    public List<CustomInput> EndInputs { get; }

    public Vector3 StartDistance => StartInputs[1].ScreenPosition - StartInputs[0].ScreenPosition;

    public Vector3 EndDistantce => EndInputs[1].ScreenPosition - EndInputs[0].ScreenPosition;

    public float ScaleFactor
    {
        get
        {
            var start = StartDistance.Length();
            return EndDistantce.Length() / (start == 0 ? CustomInput.Epsilon : start);
        }
    }

    /// <summary>The fingers ended farther apart than they started.</summary>
    public bool PinchIn => ScaleFactor > 1;

    /// <summary>The fingers ended closer together.</summary>
    public bool PinchOut => ScaleFactor < 1;

    public float NonAbsPinchDistance => EndDistantce.Length() - StartDistance.Length();
}
