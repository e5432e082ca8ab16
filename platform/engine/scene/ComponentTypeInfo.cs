/*
 * Finds by reflection whether a class overrides Update or LateUpdate, and caches the answer per
 * type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Versefold.Platform.Core;

/// <summary>Which per-frame callbacks a component class overrides, looked up once per class.</summary>
internal static class ComponentTypeInfo
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Cache = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        Cache.GetOrAdd(type, static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, Flags, Type.EmptyTypes);
        // The base definition must come from Component, so a method that merely hides Update with
        // new does not count; an override inherited from an intermediate class does.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
