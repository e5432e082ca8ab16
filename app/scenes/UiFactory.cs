using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>Small builders for every screen's UI tree (canvas units of 750 × 1334, y upward).</summary>
internal static class UiFactory
{
    /// <summary>
    /// A root object with a canvas over the whole window, scaled so that the 750 × 1334 design fits
    /// whole in any window; the canvas grows past the design in the window's longer direction.
    /// </summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        var root = SceneObject.CreateUI(name);
        root.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateUI(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A child that fills its parent, inset by the given offsets.</summary>
    public static SceneObject Filled(SceneObject parent, string name, float inset = 0) =>
        Filled(parent, name, inset, inset, inset, inset);

    /// <summary>A child that fills its parent, inset on each side.</summary>
    public static SceneObject Filled(SceneObject parent, string name, float left, float bottom, float right, float top)
    {
        var child = Child(parent, name);
        var rect = child.UIRect!;
        rect.Stretch();
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return child;
    }

    /// <summary>A child of a fixed size whose pivot sits at <paramref name="position"/> from the anchor.</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var child = Child(parent, name);
        var rect = child.UIRect!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return child;
    }

    /// <summary>A child spanning the parent's width at a height band (y of its centre from the anchor).</summary>
    public static SceneObject Band(SceneObject parent, string name, float anchorY, float height, float y, float inset = 0)
    {
        var child = Child(parent, name);
        var rect = child.UIRect!;
        rect.AnchorMin = new Vector2(0, anchorY);
        rect.AnchorMax = new Vector2(1, anchorY);
        rect.SizeDelta = new Vector2(-2 * inset, height);
        rect.AnchoredPosition = new Vector2(0, y);
        return child;
    }

    public static Image Fill(SceneObject target, DrawColor color, bool raycastTarget = false)
    {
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
        label.Color = color ?? AppLook.Ink;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A framed card: a line-coloured edge around a card-coloured face; the face is returned.</summary>
    public static SceneObject Framed(SceneObject target, DrawColor face, DrawColor edge, float edgeWidth = 3, bool raycastTarget = true)
    {
        Fill(target, edge, raycastTarget);
        var inner = Filled(target, "Face", edgeWidth);
        Fill(inner, face);
        return inner;
    }

    /// <summary>Makes <paramref name="target"/> a button with a framed face and a centred caption.</summary>
    public static T Button<T>(SceneObject target, string caption, float size, bool primary = false, FontFace font = FontFace.Ui)
        where T : Button, new()
    {
        var face = Framed(target, primary ? AppLook.Accent : AppLook.Card, primary ? AppLook.Accent : AppLook.Line);
        var captionObject = Filled(face, "Caption", 8);
        var label = Text(captionObject, caption, size, TextAnchor.MiddleCenter, font, primary ? AppLook.Card : AppLook.Ink);
        label.LineSpacing = 1.25f;
        var button = target.AddComponent<T>();
        button.TargetGraphic = face.GetComponent<Image>();
        return button;
    }

    public static Button Button(SceneObject target, string caption, float size, bool primary = false, FontFace font = FontFace.Ui) =>
        Button<Button>(target, caption, size, primary, font);

    /// <summary>
    /// Makes <paramref name="target"/> a flat button: a face, edged by a hairline <paramref name="line"/> when given,
    /// with a centred caption; the whole target tints when pressed.
    /// </summary>
    public static Button FlatButton(SceneObject target, string caption, float size, DrawColor face, DrawColor ink, DrawColor? line = null)
    {
        var captionHolder = target;
        if (line is { } edge)
        {
            captionHolder = Framed(target, face, edge, 2);
        }
        else
        {
            Fill(target, face, raycastTarget: true);
        }

        var button = target.AddComponent<Button>();
        button.TargetGraphic = target.GetComponent<Image>();
        Text(Filled(captionHolder, "Caption"), caption, size, color: ink);
        return button;
    }
}
