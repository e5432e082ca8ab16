namespace Versefold.Platform.Core;

/// <summary>One game's scene builders by name: a scene is code that creates its objects and sets their fields.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Contains(string name) => name != null && _builders.ContainsKey(name);

    public bool TryGet(string name, out Action<Scene> build)
    {
        if (name != null && _builders.TryGetValue(name, out var found))
        {
            build = found;
            return true;
        }

        build = static _ => { };
        return false;
    }

    public void Unregister(string name) => _builders.Remove(name);
}
