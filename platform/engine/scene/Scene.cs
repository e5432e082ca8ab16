namespace Versefold.Platform.Core;

/// <summary>A loaded scene: a name and the objects that belong to it.</summary>
public sealed class Scene
{
    private readonly Engine _engine;

    internal Scene(Engine engine, string name, bool isKeptScene = false)
    {
        _engine = engine;
        Name = name;
        IsKeptScene = isKeptScene;
    }

    public string Name { get; }

    /// <summary>True for the scene that holds objects kept across scene loads.</summary>
    public bool IsKeptScene { get; }

    /// <summary>The live objects without a parent that belong to this scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> GetRootObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var o in _engine.AllObjects)
        {
            if (!o.Destroyed && o.Parent == null && ReferenceEquals(o.Scene, this))
            {
                roots.Add(o);
            }
        }

        return roots;
    }

    public override string ToString() => Name;
}
