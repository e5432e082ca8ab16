/*
 * Passes the first record's down and up flags to the manager, ignoring other fingers.
 */
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>Touch start and end of the primary finger.</summary>
public sealed class TouchDetector : GestureDetector
{
    public override void Enqueue(List<CustomInput> inputs)
    {
        if (inputs.IsNullOrEmpty())
        {
            return;
        }

        var first = inputs[0];
        if (first.IsDown)
        {
            Manager.OnTouchStart(first);
        }

        // Not an else: a record flagged both down and up raises start, then end.
        if (first.IsUp)
        {
            Manager.OnTouchEnd(first);
        }
    }
}
