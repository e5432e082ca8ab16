namespace Versefold.Platform.Core;

/// <summary>
/// The active scene and scene loading. A load takes effect at the end of the frame: every object
/// not kept is destroyed, then the new scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds kept objects.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private string? _pendingLoad;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene(engine, string.Empty);
        KeptScene = new Scene(engine, KeptSceneName, isKeptScene: true);
    }

    /// <summary>Raised after a scene was built, at the end of the frame that loaded it.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    /// <summary>The scene waiting to be loaded at the end of this frame, or null.</summary>
    public string? PendingLoad => _pendingLoad;

    /// <summary>
    /// Asks for the scene called <paramref name="name"/> at the end of the frame; the last request
    /// of a frame wins. An unknown name is logged as an error and changes nothing.
    /// </summary>
    public void Load(string name)
    {
        if (string.IsNullOrEmpty(name) || !_engine.SceneCatalog.Contains(name))
        {
            _engine.Log.Error($"Scene '{name}' cannot be loaded: no such scene is registered.");
            return;
        }

        _pendingLoad = name;
    }

    /// <summary>Keeps the object's whole tree (from its root) across scene loads.</summary>
    public void Keep(SceneObject sceneObject)
    {
        if (!sceneObject.IsAlive())
        {
            return;
        }

        var root = sceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        MoveTree(root, KeptScene);
    }

    public bool IsKept(SceneObject sceneObject) => sceneObject.Scene.IsKeptScene;

    internal void MoveTree(SceneObject root, Scene scene)
    {
        root.Scene = scene;
        foreach (var child in root.Transform.Children)
        {
            MoveTree(child.SceneObject, scene);
        }
    }

    internal void PerformPendingLoad()
    {
        var name = _pendingLoad;
        if (name == null)
        {
            return;
        }

        _pendingLoad = null;
        if (!_engine.SceneCatalog.TryGet(name, out var build))
        {
            _engine.Log.Error($"Scene '{name}' cannot be loaded: no such scene is registered.");
            return;
        }

        _engine.DestroyAllExceptKept();
        var scene = new Scene(_engine, name);
        ActiveScene = scene;
        using (_engine.BatchCreation())
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                _engine.ReportException(e, $"Building scene '{name}'");
            }
        }

        SceneLoaded?.Invoke(scene);
    }
}
