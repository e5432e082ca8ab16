/*
 * Builds UI trees in layers: Canvas makes a root, Child hangs an empty object below it, and Filled
 * and Placed set that child's rectangle by stretching it or by giving it a fixed size. Fill and
 * Text then add a graphic to an object that already has its place. Framed and Button combine these
 * steps, so a caller positions the target first and decorates it afterwards. Nothing is kept
 * between calls; the returned object or component is the caller's only handle.
 */
using System.Numerics;
using Versefold.Platform.Engine;
using Versefold.Platform.Engine.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Solo;

/// <summary>Small builders for the composing screens' UI trees (canvas units of 750 × 1334, y upward).</summary>
internal static class ComposeUi
{
    public static SceneObject Canvas(string name, int sortOrder)
    {
        var root = SceneObject.CreateUI(name);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateUI(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A child that fills its parent, inset on each side.</summary>
    public static SceneObject Filled(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // The anchors span the whole parent, so the offsets are distances from its edges. The
        // upper corner's offset is negated to point inward: insets of 2 on each side turn a 240 ×
        // 96 parent into a 236 × 92 child.
        var child = Child(parent, name);
        var rect = child.UIRect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return child;
    }

    /// <summary>A child of a fixed size whose pivot sits at <paramref name="position"/> from the anchor.</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        // Both anchors share one point, so the size delta is the actual size, whatever the parent
        // measures. With anchor (0.5, 1), position (0, -150) puts the pivot 150 units below the
        // middle of the parent's top edge.
        var child = Child(parent, name);
        var rect = child.UIRect!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return child;
    }

    public static Image Fill(SceneObject target, DrawColor color, bool raycastTarget = false)
    {
        // Presses are ignored unless asked for, so decoration doesn't catch input meant for a
        // control.
        var image = target.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Label Text(SceneObject target, string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter, FontFace font = FontFace.Ui, DrawColor? color = null)
    {
        var label = target.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Font = font;
        // A DrawColor can't be a constant default argument, so null stands for the ink colour.
        label.Color = color ?? ComposeLook.Ink;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A hairline frame: the line colour under a fill inset by <paramref name="width"/>.</summary>
    public static SceneObject Framed(SceneObject target, DrawColor fill, DrawColor line, float width = 2)
    {
        // The inner face hides all but a rim of the line colour. Content belongs in the returned
        // face, not in the target.
        Fill(target, line);
        var inner = Filled(target, "Face", width, width, width, width);
        Fill(inner, fill);
        return inner;
    }

    /// <summary>A button on <paramref name="target"/>: a filled face with a caption.</summary>
    public static Button Button(SceneObject target, string caption, float size, DrawColor face, DrawColor ink, DrawColor? line = null)
    {
        // Without a line colour this image is the face itself; with one it becomes the rim. Either
        // way it is the graphic that takes presses.
        var image = Fill(target, line ?? face, raycastTarget: true);
        var button = target.AddComponent<Button>();
        button.TargetGraphic = image;
        var captionHolder = target;
        if (line is not null)
        {
            captionHolder = Filled(target, "Face", 2, 2, 2, 2);
            Fill(captionHolder, face);
        }

        var text = Child(captionHolder, "Caption");
        var rect = text.UIRect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        Text(text, caption, size, color: ink);
        return button;
    }
}
