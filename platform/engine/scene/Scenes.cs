namespace Versefold.Platform.Core;

/// <summary>Short access to the running engine's scenes.</summary>
public static class Scenes
{
    /// <summary>Loads the scene at the end of the current frame.</summary>
    public static void Load(string name) => Engine.RequireCurrent().Scenes.Load(name);

    public static Scene ActiveScene => Engine.RequireCurrent().Scenes.ActiveScene;

    /// <summary>Keeps the object (its whole tree) across scene loads.</summary>
    public static void Keep(SceneObject sceneObject) => Engine.RequireCurrent().Scenes.Keep(sceneObject);
}
