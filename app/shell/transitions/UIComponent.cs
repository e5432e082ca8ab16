using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Kx.UI;

/// <summary>A component base for UI objects: quick reads of the rectangle and a reset for freshly placed elements.</summary>
public abstract class UIComponent : CachedComponent
{
    /// <summary>The UI rectangle's anchored position (zero without a rectangle).</summary>
    public Vector2 AnchoredPosition => RectTransformCached?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>The UI rectangle's size relative to its anchors (zero without a rectangle).</summary>
    public Vector2 SizeDelta => RectTransformCached?.SizeDelta ?? Vector2.Zero;

    /// <summary>Moves the rectangle under <paramref name="parent"/> (if given), then resets its scale to one and its anchored position to zero.</summary>
    public UIRect? Beginning(Transform? parent, bool worldPositionStays)
    {
        var rect = RectTransformCached;
        if (rect == null)
        {
            return null;
        }

        if (parent.IsAlive())
        {
            rect.SetParent(parent, worldPositionStays);
        }

        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }
}
