using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Collision;

/// <summary>
/// A 3D volume. While enabled on an active object it takes part in overlap queries; with
/// <see cref="IsTrigger"/> (on either side) overlaps raise enter, stay and exit on the
/// components of both objects. Boxes are tested by their world-aligned bounds.
/// </summary>
public abstract class Collider : Component
{
    private protected Collider()
    {
    }

    public bool IsTrigger { get; set; }

    internal int Id { get; set; }

    /// <summary>World-space bounds: minimum and maximum corners.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    internal abstract bool Overlaps(Collider other);

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    protected override void OnEnable() => PhysicsWorld.For(SceneObject.Engine).Register(this);

    protected override void OnDisable() => PhysicsWorld.For(SceneObject.Engine).Unregister(this);

    internal static Vector3 ClosestPoint((Vector3 Min, Vector3 Max) box, Vector3 point) => Vector3.Clamp(point, box.Min, box.Max);

    internal static bool BoxesOverlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    internal static (Vector3 Min, Vector3 Max) WorldBounds(Transform transform, Vector3 center, Vector3 size)
    {
        var m = transform.LocalToWorldMatrix;
        var half = size / 2f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = Vector3.Transform(corner, m);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return (min, max);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
