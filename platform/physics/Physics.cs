using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Collision;

/// <summary>Overlap queries on the running engine's colliders.</summary>
public static class Physics
{
    /// <summary>The 3D colliders touching the sphere, on layers in <paramref name="mask"/>, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask) =>
        PhysicsWorld.For(Engine.RequireCurrent()).OverlapSphere(center, radius, mask);

    /// <summary>The 2D colliders touching the circle, on layers in <paramref name="mask"/>.</summary>
    public static Collider2D[] OverlapCircle(Vector2 center, float radius, LayerMask mask) =>
        PhysicsWorld.For(Engine.RequireCurrent()).OverlapCircle(center, radius, mask);
}
