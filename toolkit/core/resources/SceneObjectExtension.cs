using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Resources;

/// <summary>Null-tolerant, chainable operations on scene objects.</summary>
public static class SceneObjectExtension
{
    /// <summary>Re-parents the object's transform, keeping its world placement; null for a missing object.</summary>
    public static SceneObject? SetParent(this SceneObject? self, Transform? parent)
    {
        if (!self.IsAlive())
        {
            return null;
        }

        self!.Transform.SetParent(parent, true);
        return self;
    }
}
