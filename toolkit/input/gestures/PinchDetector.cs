/*
 * Opens a pinch when a frame brings two or more records, and closes it when a later one brings a
 * single record.
 */
using System.Numerics;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>Pinches of the first two fingers, measured against where they were when the pinch began.</summary>
public sealed class PinchDetector : GestureDetector
{
    private const float SamePlace = 1e-10f;

    private List<CustomInput>? _firstInputs;
    private List<CustomInput>? _lastInputs;

    public override void Enqueue(List<CustomInput> inputs)
    {
        if (inputs.IsNullOrEmpty())
        {
            return;
        }

        if (inputs.Count >= 2)
        {
            if (_firstInputs == null)
            {
                // The list is kept by reference, so the caller must pass a new list each frame.
                _firstInputs = inputs;
                Manager.OnPinchStart(new PinchEventArgs(_firstInputs, inputs));
            }
            else if (Moved(inputs[0], _firstInputs[0]) || Moved(inputs[1], _firstInputs[1]))
            {
                // Compared with the start, not the previous frame: fingers held still away from
                // their start still report.
                Manager.OnPinch(new PinchEventArgs(_firstInputs, inputs));
            }
        }
        else if (_firstInputs != null)
        {
            // The current list has one record, but PinchEventArgs reads index 1, so the last
            // two-finger list is passed.
            Manager.OnPinchEnd(new PinchEventArgs(_firstInputs, _lastInputs!));
            _firstInputs = null;
        }

        _lastInputs = inputs;
    }

    private static bool Moved(CustomInput now, CustomInput then) =>
        Vector3.DistanceSquared(now.ScreenPosition, then.ScreenPosition) >= SamePlace;
}
