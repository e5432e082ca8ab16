using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// A rectangle laid out inside its parent's rectangle, in canvas units with y upward. The anchors
/// (fractions of the parent's rectangle) give a reference area; <see cref="SizeDelta"/> is the size
/// beyond it and <see cref="AnchoredPosition"/> the pivot's offset from the anchor point there.
/// A root rectangle (no UIRect parent) lays out inside (0, 0) to <see cref="RootSize"/>, which defaults
/// to the screen.
/// </summary>
public sealed class UIRect : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    internal UIRect()
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point (as fractions of this rectangle) that the position and rotation refer to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>The area a root rectangle lays out in; null for the screen size.</summary>
    public Vector2? RootSize { get; set; }

    /// <summary>Position relative to the parent's pivot: driven by the anchors and <see cref="AnchoredPosition"/>.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var parent = ParentRect();
            var anchorPoint = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            var xy = parent.Position + (parent.Size * anchorPoint) + _anchoredPosition;
            return new Vector3(xy, _z);
        }

        set
        {
            var parent = ParentRect();
            var anchorPoint = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            _anchoredPosition = new Vector2(value.X, value.Y) - parent.Position - (parent.Size * anchorPoint);
            _z = value.Z;
        }
    }

    /// <summary>Size of the rectangle in its own (unscaled) units.</summary>
    public Vector2 Size => (ParentRect().Size * (_anchorMax - _anchorMin)) + _sizeDelta;

    /// <summary>The rectangle in its own local space: its corner (x, y) is relative to the pivot, y upward.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Writes the world corners (bottom-left, top-left, top-right, bottom-right) into <paramref name="corners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Bottom, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.Right, r.Bottom, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.Right, r.Y, 0f), m);
    }

    /// <summary>Sets the size while keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - (ParentRect().Size * (_anchorMax - _anchorMin));

    /// <summary>Fills the parent: anchors (0, 0) to (1, 1), no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    private RectF ParentRect()
    {
        if (Parent is UIRect parent)
        {
            return parent.Rect;
        }

        var size = RootSize ?? ScreenSize();
        return new RectF(0f, 0f, size.X, size.Y);
    }

    private Vector2 ScreenSize()
    {
        var engine = SceneObject.Engine;
        return new Vector2(engine.ScreenWidth, engine.ScreenHeight);
    }
}
