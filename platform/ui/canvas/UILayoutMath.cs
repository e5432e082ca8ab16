using System.Numerics;

namespace Versefold.Platform.UI;

/// <summary>
/// The placement of a <see cref="UIRect"/> inside its parent, computed top-down in one pass (the same
/// arithmetic as <see cref="UIRect.LocalPosition"/> and <see cref="UIRect.Size"/>, without walking up
/// the tree for every element).
/// </summary>
internal static class UILayoutMath
{
    public static void Place(UIRect rect, Vector2 parentSize, Vector2 parentPivot, out Vector2 size, out Matrix4x4 local)
    {
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var pivot = rect.Pivot;
        size = (parentSize * (anchorMax - anchorMin)) + rect.SizeDelta;
        var parentCorner = -parentPivot * parentSize;
        var anchorPoint = Vector2.Lerp(anchorMin, anchorMax, pivot);
        var xy = parentCorner + (parentSize * anchorPoint) + rect.AnchoredPosition;
        local = Matrix4x4.CreateScale(rect.LocalScale)
            * Matrix4x4.CreateFromQuaternion(rect.LocalRotation)
            * Matrix4x4.CreateTranslation(xy.X, xy.Y, 0);
    }
}
