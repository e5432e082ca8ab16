using Versefold.Platform.Engine;

namespace Versefold.Platform.Physics;

/// <summary>A 2D area in the x-y plane; with <see cref="IsTrigger"/> it reports enter, stay and exit.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
