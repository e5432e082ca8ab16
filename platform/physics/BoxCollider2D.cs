/*
 * Tests a rectangle by its world-aligned bounds in the x-y plane, borrowing the 3D corner maths
 * and dropping z at the end.
 */
using System.Numerics;

namespace Versefold.Platform.Collision;

/// <summary>A rectangle around <see cref="Offset"/> (local) of <see cref="Size"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Min, Vector2 Max) Bounds =>
        Flatten(Collider.WorldBounds(Transform, new Vector3(Offset, 0f), new Vector3(Size, 0f)));

    /// <summary>
    /// A circle calls back OverlapsCircle here, which keeps its round shape; its square Bounds
    /// would also hit at the corners.
    /// </summary>
    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D circle => circle.Overlaps(this),
        _ => BoxesOverlap(Bounds, other.Bounds),
    };

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var b = Bounds;
        var closest = Vector2.Clamp(center, b.Min, b.Max);
        return Vector2.DistanceSquared(closest, center) <= radius * radius;
    }
}
