/*
 * Remembers the hovered object between calls and, when it changes, sends exits up the old branch
 * before enters up the new one.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>Tells the objects the pointer leaves and enters, from the deepest up to the nearest shared parent.</summary>
internal sealed class PointerHover
{
    public SceneObject? Hovered { get; private set; }

    public void MoveTo(SceneObject? now, PointerEventData data)
    {
        var before = Hovered;
        if (ReferenceEquals(before, now))
        {
            return;
        }

        // Stored before the handlers run, so they already see the new object.
        Hovered = now;
        data.Hovered = now;
        // If A holds B and C, moving from B to C exits B and enters C, and A hears nothing. Moving
        // to null exits the whole chain.
        for (var obj = before; obj != null && obj.IsAlive() && !HandlerLookup.IsSelfOrAncestor(obj, now); obj = obj.Parent)
        {
            foreach (var c in obj.Components)
            {
                if (c is IPointerExitHandler h && c.IsActiveAndEnabled)
                {
                    h.OnPointerExit(data);
                }
            }
        }

        for (var obj = now; obj != null && !HandlerLookup.IsSelfOrAncestor(obj, before); obj = obj.Parent)
        {
            foreach (var c in obj.Components)
            {
                if (c is IPointerEnterHandler h && c.IsActiveAndEnabled)
                {
                    h.OnPointerEnter(data);
                }
            }
        }
    }
}
