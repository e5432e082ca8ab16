using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>Drag every frame the primary finger is held, and drag complete at its lift after a drag.</summary>
public sealed class DragDetector : GestureDetector
{
    private bool _preFrameIsDrag;

    public override void Enqueue(List<CustomInput> inputs)
    {
        if (inputs.IsNullOrEmpty())
        {
            return;
        }

        var first = inputs[0];
        if (first.IsDrag)
        {
            Manager.OnDrag(first);
            _preFrameIsDrag = true;
        }
        else if (_preFrameIsDrag && first.IsUp)
        {
            Manager.OnDragComplete(first);
            _preFrameIsDrag = false;
        }
    }
}
