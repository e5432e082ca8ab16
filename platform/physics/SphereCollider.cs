/*
 * Tests a sphere by its world centre and radius, both worked out from the transform at each read.
 * Against another collider it passes them to OverlapsSphere, so the other side's shape decides.
 */
using System.Numerics;

namespace Versefold.Platform.Collision;

/// <summary>A sphere around <see cref="Center"/> (local); its radius grows with the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Vector3.Transform(Center, Transform.LocalToWorldMatrix);

    /// <summary>
    /// Signs are dropped: Radius 0.5 under scale (1, -3, 2) gives 1.5.
    /// </summary>
    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return (c - r, c + r);
        }
    }

    internal override bool Overlaps(Collider other) => other.OverlapsSphere(WorldCenter, WorldRadius);

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // Radii 1 and 2 reach 3, so centres exactly 3 apart still touch.
        var reach = WorldRadius + radius;
        return Vector3.DistanceSquared(WorldCenter, center) <= reach * reach;
    }
}
