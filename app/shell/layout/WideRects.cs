using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// A screen's rectangles as laid out for a tall window and, for a wide one, elsewhere: each keeps its portrait
/// place (taken when added) and gets its wide one while the window is wide. A <see cref="WidthLimit"/> on a moved
/// rectangle rests meanwhile, since the wide place sets the width itself.
/// </summary>
public sealed class WideRects
{
    private readonly List<(UIRect Rect, Place Portrait, Place Wide)> _rects = new();

    /// <summary>Moves <paramref name="rect"/> to the centre-anchored box at <paramref name="position"/> of <paramref name="size"/> in a wide window.</summary>
    public WideRects Add(UIRect rect, Vector2 anchor, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _rects.Add((rect, Place.Of(rect), new Place(anchor, anchor, new Vector2(0.5f, 0.5f), position, size)));
        return this;
    }

    /// <summary>Lays every rectangle out for a wide (true) or a tall window.</summary>
    public void Show(bool wide)
    {
        foreach (var (rect, portrait, wideIn) in _rects)
        {
            if (!rect.IsAlive())
            {
                continue;
            }

            if (rect.SceneObject.GetComponent<WidthLimit>() is { } limit)
            {
                limit.Enabled = !wide;
            }

            (wide ? wideIn : portrait).ApplyTo(rect);
        }
    }

    private readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta)
    {
        public static Place Of(UIRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void ApplyTo(UIRect r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.SizeDelta = SizeDelta;
            r.AnchoredPosition = Position;
        }
    }
}
