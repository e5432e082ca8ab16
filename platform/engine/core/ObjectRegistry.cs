/*
 * Keeps scene objects in the order they were added and searches them linearly, so the earliest
 * match wins. A destroyed object stays in the list until RemoveDestroyed runs, which is why each
 * search tests the flag itself.
 */
namespace Versefold.Platform.Core;

/// <summary>The live scene objects of one engine, in creation order, and the searches over them.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new(256);

    /// <summary>
    /// A live view that changes with the registry; use Snapshot to walk the objects while some are
    /// added or removed.
    /// </summary>
    public IReadOnlyList<SceneObject> All => _objects;

    public void Add(SceneObject sceneObject) => _objects.Add(sceneObject);

    public SceneObject[] Snapshot() => _objects.ToArray();

    public void RemoveDestroyed() => _objects.RemoveAll(static o => o.Destroyed);

    public T? FindFirstOfType<T>()
        where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Destroyed || !o.ActiveInHierarchyFlag)
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Tests every component, so one object can give several results and T may be an interface. A
    /// component's own enabled state is not considered.
    /// </summary>
    public T[] FindAllOfType<T>(bool includeInactive)
        where T : class
    {
        var found = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Destroyed || (!includeInactive && !o.ActiveInHierarchyFlag))
            {
                continue;
            }

            foreach (var c in o.ComponentList)
            {
                if (!c.Destroyed && c is T t)
                {
                    found.Add(t);
                }
            }
        }

        return found.ToArray();
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            // The name must match exactly, including case; inactive objects are passed over.
            if (!o.Destroyed && o.ActiveInHierarchyFlag && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }
}
