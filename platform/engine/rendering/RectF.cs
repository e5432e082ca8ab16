/*
 * Rectangle arithmetic with y growing downward; the right and bottom edges count as inside, so
 * rectangles that share an edge both contain its points.
 */
using System.Numerics;

namespace Versefold.Platform.Core.Rendering;

/// <summary>An axis-aligned rectangle: position of its top-left corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    public RectF Intersect(RectF other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        // Disjoint inputs give zero size, not negative: spans 0 to 10 and 20 to 25 give x 20,
        // width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
