using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>UI objects: scene objects whose transform is a <see cref="UIRect"/>.</summary>
public static class UISceneObjects
{
    extension(SceneObject sceneObject)
    {
        /// <summary>The transform as a UI rectangle, or null for a plain object.</summary>
        public UIRect? UIRect => sceneObject.Transform as UIRect;
    }

    extension(SceneObject)
    {
        /// <summary>A new object with a UI rectangle as its transform, in <see cref="Engine.Current"/> (for app code inside a frame).</summary>
        public static SceneObject CreateUI(string name) => new(Engine.RequireCurrent(), name, new UIRect());

        /// <summary>A new object with a UI rectangle as its transform, in <paramref name="engine"/>.</summary>
        public static SceneObject CreateUI(Engine engine, string name) => new(engine, name, new UIRect());
    }
}
