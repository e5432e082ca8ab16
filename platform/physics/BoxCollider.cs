/*
 * Tests a box by its world-aligned bounds, recomputed from the transform at each read, so a turned
 * box counts as larger than it looks.
 */
using System.Numerics;

namespace Versefold.Platform.Collision;

/// <summary>A box around <see cref="Center"/> (local) of <see cref="Size"/> (local units).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override (Vector3 Min, Vector3 Max) Bounds => WorldBounds(Transform, Center, Size);

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider sphere => sphere.Overlaps(this),
        _ => BoxesOverlap(Bounds, other.Bounds),
    };

    /// <summary>
    /// The closest point is the centre itself when that lies inside, giving distance 0.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(ClosestPoint(Bounds, center), center) <= radius * radius;
}
