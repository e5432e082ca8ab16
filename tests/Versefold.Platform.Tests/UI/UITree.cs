/*
 * Builds the canvases, images, buttons and text fields that UI tests place in a scene. Canvas
 * makes the root, and the other builders pass through Rect, which creates a named object under the
 * given parent and sets its position and size.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITree
{
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = SceneObject.CreateUI(name);
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A child rectangle anchored at the parent's centre.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent.Transform, false);
        // CreateUI gives the object a UIRect, which the null-forgiving mark relies on.
        var rect = obj.UIRect!;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    public static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, position, size).AddComponent<Image>();

    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Rect(parent, name, position, size);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// The Image shares the object with the field, and TextFieldTests takes its bounds as the frame
    /// the caret must stay within.
    /// </summary>
    public static TextField Field(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Rect(parent, name, position, size);
        obj.AddComponent<Image>();
        return obj.AddComponent<TextField>();
    }
}
