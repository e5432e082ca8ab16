using System.Collections;
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Collision;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Core.Resources;

/// <summary>
/// Loads resources and templates by path (path and name joined with nothing between), clones templates into
/// the scene, deep-copies data graphs, finds colliders of a named layer and sets the layer of object trees.
/// </summary>
public static class SceneObjectUtility
{
    /// <summary>The resource at <paramref name="path"/>, or null when missing or of another type.</summary>
    public static T? LoadAsset<T>(string path)
        where T : class => LoadInstance<T>(path, string.Empty);

    /// <summary>
    /// A clone of the template at path + name, named <paramref name="name"/>: at the origin without rotation when
    /// <paramref name="isDefaultTransform"/>, else where the template puts it. Null (with a warning) when missing.
    /// </summary>
    public static SceneObject? LoadSceneObject(string path, string name, bool isDefaultTransform)
    {
        var template = LoadInstance<Template>(path, name);
        if (template is null)
        {
            Log.Warning("null " + path + name);
            return null;
        }

        return Clone(template, name, isDefaultTransform ? (Vector3.Zero, Quaternion.Identity) : null);
    }

    /// <summary>A clone at the origin, placed under <paramref name="parent"/> at <paramref name="localPosition"/> with scale one.</summary>
    public static SceneObject? LoadSceneObject(string path, string name, Transform? parent, Vector3 localPosition)
    {
        var clone = LoadSceneObject(path, name, true);
        if (clone is null)
        {
            return null;
        }

        clone.Transform.SetParent(parent, true);
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.LocalPosition = localPosition;
        return clone;
    }

    /// <summary>A clone placed under <paramref name="parent"/> at its origin with scale one.</summary>
    public static SceneObject? LoadSceneObject(string path, string name, Transform? parent) =>
        LoadSceneObject(path, name, parent, Vector3.Zero);

    /// <summary>A clone at the given world position and rotation, named <paramref name="name"/>; null when missing.</summary>
    public static SceneObject? LoadSceneObject(string path, string name, Vector3 position, Quaternion rotation)
    {
        var template = LoadInstance<Template>(path, name);
        return template is null ? null : Clone(template, name, (position, rotation));
    }

    /// <summary>The component <typeparamref name="T"/> of a clone of the template at path + name; null (with a warning) when missing.</summary>
    public static T? LoadComponent<T>(string path, string name, bool isDefaultTransform)
        where T : Component
    {
        var clone = LoadSceneObject(path, name, isDefaultTransform);
        return clone?.GetComponent<T>();
    }

    /// <summary>A routine that loads path + name in the background and then hands the result (or null) to <paramref name="completion"/>.</summary>
    public static IEnumerator LoadInstanceAsync<T>(string path, Action<T?>? completion, string name)
        where T : class
    {
        var request = Engine.RequireCurrent().Resources.LoadAsync(path + name);
        yield return request;
        completion.Call(request.Asset as T);
    }

    /// <summary>A routine that loads the resource at <paramref name="path"/> in the background and then calls <paramref name="completion"/>.</summary>
    public static IEnumerator LoadAssetAsync<T>(string path, Action<T?>? completion)
        where T : class
    {
        T? result = null;
        yield return (LoadInstanceAsync<T>(path, loaded => result = loaded, string.Empty));
        completion.Call(result);
    }

    /// <summary>A routine that loads the template in the background, clones it at the origin as <paramref name="name"/> and calls <paramref name="completion"/> (null when missing).</summary>
    public static IEnumerator LoadSceneObjectAsync(string path, string name, Action<SceneObject?>? completion)
    {
        Template? template = null;
        yield return (LoadInstanceAsync<Template>(path, loaded => template = loaded, name));
        completion.Call(template is null ? null : Clone(template, name, (Vector3.Zero, Quaternion.Identity)));
    }

    /// <summary>
    /// A deep copy of the whole graph: cycles and shared references kept. Every type in it must be marked
    /// serializable; otherwise a serialization error reaches the caller.
    /// </summary>
    public static T DeepCopy<T>(T source) => DeepCopier.Copy(source);

    /// <summary>
    /// Looks for colliders overlapping the sphere on the single layer named <paramref name="layerName"/>
    /// (an unknown name selects layer 31); calls <paramref name="onDetect"/> with the first, or <paramref name="onMissing"/>.
    /// </summary>
    public static bool DetectLayer(Vector3 center, float radius, string layerName, Action<Collider>? onDetect, Action? onMissing)
    {
        var index = Engine.RequireCurrent().Layers.NameToLayer(layerName);
        var mask = new LayerMask(1 << (index & 31));
        var found = Physics.OverlapSphere(center, radius, mask);
        if (found.Length > 0)
        {
            onDetect.Call(found[0]);
            return true;
        }

        onMissing.Call();
        return false;
    }

    /// <summary>Sets the layer of the object and of every object below it.</summary>
    public static void SetLayerRecursive(SceneObject sceneObject, int layer) => SetLayerInternal(sceneObject.Transform, layer);

    private static void SetLayerInternal(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayerInternal(transform.GetChild(i), layer);
        }
    }

    private static T? LoadInstance<T>(string path, string name)
        where T : class => Engine.RequireCurrent().Resources.Load<T>(path + name);

    private static SceneObject Clone(Template template, string name, (Vector3 Position, Quaternion Rotation)? placement)
    {
        var clone = Engine.RequireCurrent().Instantiate(template);
        if (placement is { } at)
        {
            clone.Transform.Position = at.Position;
            clone.Transform.Rotation = at.Rotation;
        }

        clone.Name = name;
        return clone;
    }
}
