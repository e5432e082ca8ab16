/*
 * Builds tweens for common properties of canvas groups, transforms and UI rectangles. Each method
 * hands Tweens.To a getter, a setter, the end value and a matching Lerp, and gets back a
 * ValueTween that is already registered with a runner. The getter is read when the tween begins,
 * not when the method is called, so a tween placed late in a sequence starts from wherever the
 * property is by then. The object is also passed as the target, which selects the engine the tween
 * runs in.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tweening;

/// <summary>Tweens of canvas-group opacity, transform placement and UI rectangle layout; each dies with its object.</summary>
public static class TweenExtensions
{
    public static Tween FadeTo(this CanvasGroup group, float to, float duration)
    {
        // A null target would count as no target at all, and the getter would fail only when the
        // tween begins, far from the caller.
        ArgumentNullException.ThrowIfNull(group);
        // Alpha clamps to 0 to 1, so a curve that overshoots is cut flat there: fading to 1 with
        // OutBack stays at 1.
        return Tweens.To(group, () => group.Alpha, v => group.Alpha = v, to, duration, Tweens.Lerp);
    }

    public static Tween MoveLocal(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Writes x, y and z on each step, so it overrides a single-axis tween applied earlier in
        // the same frame.
        return Tweens.To(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration, Tweens.Lerp);
    }

    /// <summary>Moves only the local x; a tween of y at the same time is not disturbed.</summary>
    public static Tween MoveLocalX(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The setter reads the position afresh and replaces only X, which keeps whatever another
        // tween has just written to Y or Z.
        return Tweens.To(
            transform,
            () => transform.LocalPosition.X,
            v => transform.LocalPosition = transform.LocalPosition with { X = v },
            to,
            duration,
            Tweens.Lerp);
    }

    /// <summary>Moves only the local y; a tween of x at the same time is not disturbed.</summary>
    public static Tween MoveLocalY(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(
            transform,
            () => transform.LocalPosition.Y,
            v => transform.LocalPosition = transform.LocalPosition with { Y = v },
            to,
            duration,
            Tweens.Lerp);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // With the default OutQuad, going from 1 to 2 shows 1.75 at half time.
        return Tweens.To(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration, Tweens.Lerp);
    }

    /// <summary>
    /// The same factor goes to all three axes, so 0.5 becomes (0.5, 0.5, 0.5); the null check is in
    /// the overload it calls.
    /// </summary>
    public static Tween ScaleTo(this Transform transform, float to, float duration) =>
        transform.ScaleTo(new Vector3(to), duration);

    public static Tween AnchorMinTo(this UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Leaves AnchorMax alone; join an AnchorMaxTo to move both anchors together.
        return Tweens.To(rect, () => rect.AnchorMin, v => rect.AnchorMin = v, to, duration, Tweens.Lerp);
    }

    public static Tween AnchorMaxTo(this UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(rect, () => rect.AnchorMax, v => rect.AnchorMax = v, to, duration, Tweens.Lerp);
    }

    public static Tween SizeDeltaTo(this UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, to, duration, Tweens.Lerp);
    }

    public static Tween AnchoredPositionTo(this UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Both components are written together, so two of these on one rectangle compete, and the
        // one applied last in a frame shows.
        return Tweens.To(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration, Tweens.Lerp);
    }
}
