using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Where a UI rectangle lands in the window this frame: its unrotated bounds in window pixels
/// (origin top-left, y downward), turned by <see cref="Rotation"/> (radians, clockwise) around
/// <see cref="Origin"/> (its pivot).
/// </summary>
public readonly record struct ElementGeometry(RectF Bounds, Vector2 Origin, float Rotation, float PixelsPerUnit)
{
    public bool IsRotated => MathF.Abs(Rotation) > 1e-5f;

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 Center => Rotate(new Vector2(Bounds.X + (Bounds.Width / 2), Bounds.Y + (Bounds.Height / 2)), Rotation);

    /// <summary>True when <paramref name="windowPoint"/> (window pixels, y downward) is inside the turned rectangle.</summary>
    public bool Contains(Vector2 windowPoint) =>
        Bounds.Contains(IsRotated ? Rotate(windowPoint, -Rotation) : windowPoint);

    /// <summary>The axis-aligned box around the turned rectangle.</summary>
    public RectF AxisAlignedBounds()
    {
        if (!IsRotated)
        {
            return Bounds;
        }

        var a = Rotate(Bounds.Position, Rotation);
        var b = Rotate(new Vector2(Bounds.Right, Bounds.Y), Rotation);
        var c = Rotate(new Vector2(Bounds.Right, Bounds.Bottom), Rotation);
        var d = Rotate(new Vector2(Bounds.X, Bounds.Bottom), Rotation);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    private Vector2 Rotate(Vector2 p, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var d = p - Origin;
        return Origin + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
    }
}
