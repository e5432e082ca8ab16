/*
 * Flattens a canvas's UIRect tree into a list of entries in drawing order, which Canvas.Collect
 * plays forwards and Canvas.Raycast searches backwards. WalkRoot places the root, then Visit and
 * WalkChildren call each other depth-first, handing down world matrix, size, alpha, raycast
 * blocking and clip, so one sibling's changes don't reach the next. Canvas.Pass clears the list
 * and raises the stamp before it builds a walker.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>One layout pass over a canvas's tree; fills the canvas's entries without allocating.</summary>
internal readonly struct UITreeWalker
{
    private readonly List<CanvasEntry> _entries;
    private readonly float _scale;
    private readonly float _screenHeight;
    private readonly int _stamp;
    private readonly Canvas _canvas;

    public UITreeWalker(Canvas canvas, List<CanvasEntry> entries, float scale, float screenHeight, int stamp)
    {
        _canvas = canvas;
        _entries = entries;
        _scale = scale;
        _screenHeight = screenHeight;
        _stamp = stamp;
    }

    public void WalkRoot(SceneObject root, Vector2 size, RectF screen)
    {
        if (root.Transform is not UIRect rect)
        {
            return;
        }

        // A root rectangle lays out inside (0, 0) to the canvas size, as UIRect does with its RootSize.
        UILayoutMath.Place(rect, size, Vector2.Zero, out var rootSize, out var world);
        Visit(root, rect, world, rootSize, 1, true, screen);
    }

    private void WalkChildren(Transform parent, in Matrix4x4 parentWorld, Vector2 parentSize, Vector2 parentPivot, float alpha, bool blocks, RectF clip)
    {
        var count = parent.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = parent.GetChild(i);
            var obj = child.SceneObject;
            // An inactive child, or one whose transform is not a UIRect, drops out together with
            // its whole subtree.
            if (!obj.ActiveSelf || child is not UIRect rect)
            {
                continue;
            }

            UILayoutMath.Place(rect, parentSize, parentPivot, out var size, out var local);
            // Vectors are rows here, so the child's own placement applies first, then the
            // parent's.
            Visit(obj, rect, local * parentWorld, size, alpha, blocks, clip);
        }
    }

    private void Visit(SceneObject obj, UIRect rect, in Matrix4x4 world, Vector2 size, float alpha, bool blocks, RectF clip)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Alpha multiplies down the tree, so 0.5 inside 0.5 draws at 0.25; a group that
            // ignores its parents starts again from its own values, which its descendants inherit.
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }

        var geometry = Geometry(world, size, rect.Pivot);
        var graphic = obj.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled)
        {
            graphic.Geometry = geometry;
            graphic.DrawnAlpha = alpha;
            graphic.Clip = clip;
            graphic.LayoutCanvas = _canvas;
            graphic.LayoutStamp = _stamp;
            var box = geometry.AxisAlignedBounds();
            var clipped = clip.Intersect(box) is { Width: <= 0 } or { Height: <= 0 };
            // A box without area has an empty intersection even inside the clip, so its top-left
            // corner decides instead: within the clip, edges included, it still counts as visible.
            if (box.Width <= 0 || box.Height <= 0)
            {
                clipped = box.X < clip.X || box.X > clip.Right || box.Y < clip.Y || box.Y > clip.Bottom;
            }

            _entries.Add(new CanvasEntry(CanvasEntryKind.Graphic, graphic, geometry, alpha, blocks, clip, clipped));
        }

        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            // The object's own graphic, added above, keeps the outer clip; only descendants get
            // the narrower one. A turned mask clips to its axis-aligned box. Push and pop must
            // stay paired around the children, since Canvas.Collect replays them as a stack.
            var inner = clip.Intersect(geometry.AxisAlignedBounds());
            _entries.Add(new CanvasEntry(CanvasEntryKind.PushClip, null, geometry, alpha, blocks, inner, false));
            WalkChildren(rect, world, size, rect.Pivot, alpha, blocks, inner);
            _entries.Add(new CanvasEntry(CanvasEntryKind.PopClip, null, geometry, alpha, blocks, inner, false));
        }
        else
        {
            WalkChildren(rect, world, size, rect.Pivot, alpha, blocks, clip);
        }
    }

    /// <summary>Turns a rectangle's canvas placement (layout units, y up) into window pixels (y down).</summary>
    private ElementGeometry Geometry(in Matrix4x4 world, Vector2 size, Vector2 pivot)
    {
        var min = new Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        var origin = ToWindow(Vector2.Transform(Vector2.Zero, world));
        var bottomLeft = ToWindow(Vector2.Transform(min, world));
        var bottomRight = ToWindow(Vector2.Transform(min + new Vector2(size.X, 0), world));
        var topLeft = ToWindow(Vector2.Transform(min + new Vector2(0, size.Y), world));
        var across = bottomRight - bottomLeft;
        var width = across.Length();
        var height = (topLeft - bottomLeft).Length();
        // Window y runs downward, so a positive angle turns clockwise; a rectangle with no width
        // has no direction and counts as unturned.
        var rotation = width > 1e-6f ? MathF.Atan2(across.Y, across.X) : 0;
        var unitUp = ToWindow(Vector2.Transform(Vector2.UnitY, world)) - origin;
        var pixelsPerUnit = unitUp.Length();
        // The top edge lies (1 - pivot.Y) of the height above the origin: with height 40 and
        // pivot.Y 0.25, 30 pixels above.
        var bounds = new RectF(origin.X - (pivot.X * width), origin.Y - ((1 - pivot.Y) * height), width, height);
        return new ElementGeometry(bounds, origin, rotation, pixelsPerUnit);
    }

    private Vector2 ToWindow(Vector2 canvasPoint) => new(canvasPoint.X * _scale, _screenHeight - (canvasPoint.Y * _scale));
}
