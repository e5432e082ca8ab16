using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Relative moves and size changes over the tweening library, with its defaults.</summary>
public static class TweenExtension
{
    /// <summary>Moves the local x by <paramref name="diff"/> from where it is now.</summary>
    public static Tween DoLocalAdditiveMoveX(this Transform transform, float diff, float duration) =>
        transform.MoveLocalX(transform.LocalPosition.X + diff, duration);

    /// <summary>Moves the local y by <paramref name="diff"/> from where it is now.</summary>
    public static Tween DoLocalAdditiveMoveY(this Transform transform, float diff, float duration) =>
        transform.MoveLocalY(transform.LocalPosition.Y + diff, duration);

    /// <summary>Moves the local z by <paramref name="diff"/> from where it is now; x and y stay free for other tweens.</summary>
    public static Tween DoLocalAdditiveMoveZ(this Transform transform, float diff, float duration)
    {
        var from = transform.LocalPosition.Z;
        return Tweens.Float(from, from + diff, duration, z =>
        {
            if (transform.IsAlive())
            {
                transform.LocalPosition = transform.LocalPosition with { Z = z };
            }
        });
    }

    /// <summary>Moves the local position by <paramref name="diff"/> from where it is now.</summary>
    public static Tween DoLocalAdditiveMove(this Transform transform, Vector3 diff, float duration) =>
        transform.MoveLocal(transform.LocalPosition + diff, duration);

    /// <summary>Changes the size delta's y to <paramref name="endY"/>, keeping its x as it is now.</summary>
    public static Tween DoSizeDeltaY(this UIRect rect, float endY, float duration) =>
        rect.SizeDeltaTo(new Vector2(rect.SizeDelta.X, endY), duration);
}
