/*
 * Picks the object that answers an event by climbing parent links from a start object and testing
 * components by type and enabled state. FindTarget chooses the object and FindHandler takes one
 * component from it, while Execute calls the matches on a single object without climbing, so a
 * press can choose its target once and call it later.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>Finds and calls the handlers of an event on an object and up its parents.</summary>
internal static class HandlerLookup
{
    /// <summary>
    /// Takes the first match in component order on the object where FindTarget stopped; a null
    /// start gives null.
    /// </summary>
    public static T? FindHandler<T>(SceneObject? start)
        where T : class
    {
        var target = FindTarget<T>(start);
        if (target == null)
        {
            return null;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                return handler;
            }
        }

        return null;
    }

    public static SceneObject? FindTarget<T>(SceneObject? start)
        where T : class
    {
        for (var obj = start; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>Tells every enabled <typeparamref name="T"/> on <paramref name="target"/>, in component order.</summary>
    public static void Execute<T>(SceneObject? target, Action<T> call)
        where T : class
    {
        // A target stored at the press may have died before the release, so it is checked here.
        if (target == null || !target.IsAlive())
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                call(handler);
            }
        }
    }

    /// <summary>
    /// An object counts as its own ancestor, and a null start gives false.
    /// </summary>
    public static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? of)
    {
        for (var o = of; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidate))
            {
                return true;
            }
        }

        return false;
    }
}
