using Versefold.Platform.Engine;

namespace Versefold.Platform.Physics;

/// <summary>A 3D volume; with <see cref="IsTrigger"/> it reports enter, stay and exit to the components of both objects.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
