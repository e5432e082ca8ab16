using System.Diagnostics.CodeAnalysis;

namespace Versefold.Platform.Core;

/// <summary>The one test for "empty": a reference that is null or whose object was destroyed.</summary>
public static class AliveExtensions
{
    /// <summary>False for null and for objects already destroyed (destruction takes effect at the end of a frame).</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject != null && !sceneObject.Destroyed;

    /// <summary>False for null, for destroyed components and for components of destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component != null && !component.Destroyed && component.HasObject && !component.SceneObject.Destroyed;

    /// <summary>False for null and for transforms of destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? transform) => transform != null && transform.SceneObject.IsAlive();
}
