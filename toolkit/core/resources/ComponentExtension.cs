using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Resources;

/// <summary>Null-tolerant, chainable operations on components: each does nothing and returns null for a missing or destroyed one.</summary>
public static class ComponentExtension
{
    /// <summary>Shows or hides the component's object; returns the component.</summary>
    public static T? SetActive<T>(this T? self, bool isActive)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        self!.SceneObject.SetActive(isActive);
        return self;
    }

    /// <summary>Re-parents the component's transform, keeping its world placement; returns the component.</summary>
    public static T? SetParent<T>(this T? self, Transform? parent)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        self!.Transform.SetParent(parent, true);
        return self;
    }

    /// <summary>The cached component if it is alive, else the first <typeparamref name="T"/> on the object, stored into the cache.</summary>
    public static T? GetComponentThis<T>(this Component? self, ref T? cache)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        if (cache.IsAlive())
        {
            return cache;
        }

        cache = self!.SceneObject.GetComponent<T>();
        return cache;
    }

    /// <summary>The given component if it is alive, else the first <typeparamref name="T"/> on the object.</summary>
    public static T? GetComponentThis<T>(this Component? self, T? value)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        return value.IsAlive() ? value : self!.SceneObject.GetComponent<T>();
    }

    /// <summary>The transforms of every object below, depth first, without the object's own.</summary>
    public static Transform[]? GetChildrenArray(this Component? self, bool includeInactive) =>
        self.GetChildrenList(includeInactive)?.ToArray();

    /// <summary>The transforms of every object below, depth first, without the object's own.</summary>
    public static List<Transform>? GetChildrenList(this Component? self, bool includeInactive)
    {
        if (!self.IsAlive())
        {
            return null;
        }

        var result = new List<Transform>();
        if (includeInactive || self!.SceneObject.ActiveInHierarchy)
        {
            CollectBelow(self!.Transform, includeInactive, result);
        }

        return result;
    }

    /// <summary>For every <typeparamref name="T"/> below the object (not on it), the first <typeparamref name="T"/> of its object.</summary>
    public static T[]? GetChildrenComponentsArray<T>(this Component? self, bool includeInactive)
        where T : Component => self.GetChildrenComponentsList<T>(includeInactive)?.ToArray();

    /// <summary>For every <typeparamref name="T"/> below the object (not on it), the first <typeparamref name="T"/> of its object.</summary>
    public static List<T>? GetChildrenComponentsList<T>(this Component? self, bool includeInactive)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        var own = self!.SceneObject;
        return own.GetComponentsInChildren<T>(includeInactive)
            .Where(component => !ReferenceEquals(component.SceneObject, own))
            .Select(component => component.SceneObject.GetComponent<T>()!)
            .ToList();
    }

    /// <summary>The first <typeparamref name="T"/> of each direct child that has one, in child order.</summary>
    public static List<T>? GetRecentChildrenComponentsList<T>(this Component? self, bool includeInactive)
        where T : Component
    {
        if (!self.IsAlive())
        {
            return null;
        }

        var result = new List<T>();
        var transform = self!.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveInHierarchy)
            {
                continue;
            }

            var component = child.GetComponent<T>();
            if (component is not null)
            {
                result.Add(component);
            }
        }

        return result;
    }

    private static void CollectBelow(Transform transform, bool includeInactive, List<Transform> result)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (!includeInactive && !child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            result.Add(child);
            CollectBelow(child, includeInactive, result);
        }
    }
}
