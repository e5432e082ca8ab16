/*
 * Tests a circle by its world centre and radius, both worked out from the transform at each read.
 * Against another collider it hands these over to OverlapsCircle, so that the other side's shape
 * decides the test.
 */
using System.Numerics;

namespace Versefold.Platform.Collision;

/// <summary>A circle around <see cref="Offset"/> (local); its radius grows with the larger of the x and y world scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCenter
    {
        get
        {
            var c = Vector3.Transform(new Vector3(Offset, 0f), Transform.LocalToWorldMatrix);
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>
    /// The z scale is left out: Radius 0.5 under scale (2, -3, 9) gives 0.5 × 3 = 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector2(WorldRadius);
            return (c - r, c + r);
        }
    }

    internal override bool Overlaps(Collider2D other) => other.OverlapsCircle(WorldCenter, WorldRadius);

    /// <summary>
    /// Squared lengths save a square root, and circles that just touch count as overlapping.
    /// </summary>
    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var reach = WorldRadius + radius;
        return Vector2.DistanceSquared(WorldCenter, center) <= reach * reach;
    }
}
