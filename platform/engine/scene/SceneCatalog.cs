namespace Versefold.Platform.Core;

/// <summary>Scene builders by name: a scene is code that creates its objects and sets their fields.</summary>
public static class SceneCatalog
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of the scene called <paramref name="name"/>.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            Builders[name] = build;
        }
    }

    public static bool Contains(string name)
    {
        lock (Gate)
        {
            return name != null && Builders.ContainsKey(name);
        }
    }

    public static bool TryGet(string name, out Action<Scene> build)
    {
        lock (Gate)
        {
            if (name != null && Builders.TryGetValue(name, out var found))
            {
                build = found;
                return true;
            }
        }

        build = static _ => { };
        return false;
    }

    public static void Unregister(string name)
    {
        lock (Gate)
        {
            Builders.Remove(name);
        }
    }
}
