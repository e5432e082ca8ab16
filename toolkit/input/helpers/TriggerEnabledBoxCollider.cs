using Versefold.Platform.Collision;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Input;

/// <summary>
/// Prepares its object as a trigger volume when a scene builder calls <see cref="Reset"/> (the
/// moment a scene editor would add it): the object's colliders become triggers. Nothing at run time.
/// The engine has no rigid bodies, so there is no gravity to turn off.
/// </summary>
public sealed class TriggerEnabledBoxCollider : Component
{
    public void Reset()
    {
        foreach (var collider in SceneObject.GetComponents<Collider>())
        {
            collider.IsTrigger = true;
        }

        foreach (var collider in SceneObject.GetComponents<Collider2D>())
        {
            collider.IsTrigger = true;
        }
    }
}
