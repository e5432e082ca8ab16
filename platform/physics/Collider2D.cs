using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Collision;

/// <summary>
/// A 2D area in the world x-y plane; like <see cref="Collider"/>, with the 2D trigger callbacks.
/// Boxes are tested by their world-aligned bounds.
/// </summary>
public abstract class Collider2D : Component
{
    private protected Collider2D()
    {
    }

    public bool IsTrigger { get; set; }

    internal int Id { get; set; }

    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    internal abstract bool Overlaps(Collider2D other);

    internal abstract bool OverlapsCircle(Vector2 center, float radius);

    protected override void OnEnable() => PhysicsWorld.For(SceneObject.Engine).Register(this);

    protected override void OnDisable() => PhysicsWorld.For(SceneObject.Engine).Unregister(this);

    internal static bool BoxesOverlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;

    internal static (Vector2 Min, Vector2 Max) Flatten((Vector3 Min, Vector3 Max) box) =>
        (new Vector2(box.Min.X, box.Min.Y), new Vector2(box.Max.X, box.Max.Y));
}
