/*
 * Forwards each call to the resource store of the engine that Engine.RequireCurrent returns at
 * that moment, so registered assets belong to that engine and no static state is held here.
 */
namespace Versefold.Platform.Core;

/// <summary>Short access to the running engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path)
        where T : class => Engine.RequireCurrent().Resources.Load<T>(path);

    public static ResourceRequest LoadAsync(string path) => Engine.RequireCurrent().Resources.LoadAsync(path);

    public static void Register(string path, object asset) => Engine.RequireCurrent().Resources.Register(path, asset);

    public static Template RegisterTemplate(string path, Func<SceneObject> build) =>
        Engine.RequireCurrent().Resources.RegisterTemplate(path, build);
}
