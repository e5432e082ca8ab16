using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// A viewport (this object, clipped) over a larger <see cref="Content"/> rectangle, scrolled by
/// dragging and by the wheel. The content is anchored at the viewport's top-left; the scroll offset
/// is how far it has moved up (vertical) or left (horizontal), in layout units. With
/// <see cref="Elastic"/> a drag may pull past the ends and springs back on release.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IMoveHandler
{
    private Vector2 _dragStartOffset;
    private Vector2 _dragStartPointer;
    private Vector2 _velocity;
    private Vector2 _lastOffset;

    /// <summary>The scrolled rectangle, a child of this object.</summary>
    public UIRect? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Let a drag pull past the ends (by half the pointer's movement) and spring back afterwards.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Keep moving after a quick drag, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the offset when it changes.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>How far the content has moved: x to the left, y upward, in layout units.</summary>
    public Vector2 ScrollOffset
    {
        get
        {
            var content = Content;
            return content == null ? Vector2.Zero : new Vector2(-content.AnchoredPosition.X, content.AnchoredPosition.Y);
        }

        set
        {
            var content = Content;
            if (content == null)
            {
                return;
            }

            var x = Horizontal ? value.X : 0;
            var y = Vertical ? value.Y : 0;
            content.AnchoredPosition = new Vector2(-x, y);
        }
    }

    /// <summary>The greatest offset at which the content's far end is still inside the viewport.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var content = Content;
            if (content == null)
            {
                return Vector2.Zero;
            }

            var view = ViewportSize;
            var size = content.Size;
            return new Vector2(Math.Max(0, size.X - view.X), Math.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>The viewport's size in layout units.</summary>
    public Vector2 ViewportSize => SceneObject.UIRect?.Size ?? Vector2.Zero;

    /// <summary>Vertical position from 0 (top) to 1 (bottom).</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset.Y <= 0 ? 0 : ScrollOffset.Y / MaxOffset.Y;
        set => SetOffset(new Vector2(ScrollOffset.X, Math.Clamp(value, 0, 1) * MaxOffset.Y));
    }

    /// <summary>Moves to an offset (kept inside the ends) and stops any movement.</summary>
    public void SetOffset(Vector2 offset)
    {
        _velocity = Vector2.Zero;
        ScrollOffset = Vector2.Clamp(offset, Vector2.Zero, MaxOffset);
        NotifyIfMoved();
    }

    /// <summary>Scrolls as little as brings <paramref name="windowBox"/> (window pixels, y downward) whole into the viewport, its top first when it is taller.</summary>
    public void ScrollIntoView(RectF windowBox)
    {
        if (SceneObject.GetComponent<Graphic>() is not { WasLaidOut: true } viewport)
        {
            return;
        }

        var view = viewport.Geometry.AxisAlignedBounds();
        var ppu = PixelsPerUnit();
        var offset = ScrollOffset;
        if (Vertical)
        {
            if (windowBox.Bottom > view.Bottom)
            {
                offset.Y += (windowBox.Bottom - view.Bottom) / ppu;
            }

            var top = windowBox.Y - ((offset.Y - ScrollOffset.Y) * ppu);
            if (top < view.Y)
            {
                offset.Y -= (view.Y - top) / ppu;
            }
        }
        else if (Horizontal)
        {
            if (windowBox.Right > view.Right)
            {
                offset.X += (windowBox.Right - view.Right) / ppu;
            }

            var left = windowBox.X - ((offset.X - ScrollOffset.X) * ppu);
            if (left < view.X)
            {
                offset.X -= (view.X - left) / ppu;
            }
        }

        SetOffset(offset);
    }

    /// <summary>The arrows scroll a wheel step, PageUp and PageDown a viewport less a step, Home and End to the ends.</summary>
    public bool OnMove(KeyCode key)
    {
        if (Content == null)
        {
            return false;
        }

        var page = Math.Max(WheelStep, (Vertical ? ViewportSize.Y : ViewportSize.X) - WheelStep);
        var delta = key switch
        {
            KeyCode.Up when Vertical => -WheelStep,
            KeyCode.Down when Vertical => WheelStep,
            KeyCode.Left when !Vertical && Horizontal => -WheelStep,
            KeyCode.Right when !Vertical && Horizontal => WheelStep,
            KeyCode.PageUp => -page,
            KeyCode.PageDown => page,
            KeyCode.Home => float.NegativeInfinity,
            KeyCode.End => float.PositiveInfinity,
            _ => 0f,
        };
        if (delta == 0)
        {
            return false;
        }

        var offset = ScrollOffset;
        var max = MaxOffset;
        if (Vertical)
        {
            offset.Y = Math.Clamp(offset.Y + delta, 0, max.Y);
        }
        else
        {
            offset.X = Math.Clamp(offset.X + delta, 0, max.X);
        }

        SetOffset(offset);
        return true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        IsDragging = true;
        _velocity = Vector2.Zero;
        _dragStartOffset = ScrollOffset;
        // From the press, so the content stays under the finger once the drag threshold is passed.
        _dragStartPointer = eventData.PressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging)
        {
            return;
        }

        var ppu = PixelsPerUnit();
        var moved = (eventData.Position - _dragStartPointer) / ppu;

        // Window y grows downward while the offset grows as the content goes up: a drag up scrolls down.
        var wanted = new Vector2(_dragStartOffset.X - moved.X, _dragStartOffset.Y - moved.Y);
        var max = MaxOffset;
        wanted = Elastic ? Rubber(wanted, max) : Vector2.Clamp(wanted, Vector2.Zero, max);
        var before = ScrollOffset;
        ScrollOffset = wanted;
        var dt = SceneObject.Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, (ScrollOffset - before) / dt, 0.5f);
        }

        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        IsDragging = false;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        _velocity = Vector2.Zero;
        var step = eventData.ScrollDelta * WheelStep;
        var offset = ScrollOffset;
        if (Vertical)
        {
            offset.Y -= step;
        }
        else if (Horizontal)
        {
            offset.X -= step;
        }

        SetOffset(offset);
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Graphic>() == null)
        {
            // The viewport must be hit by raycasts to receive drags and the wheel.
            SceneObject.AddComponent<Image>().Color = default;
        }

        if (SceneObject.GetComponent<RectMask>() == null)
        {
            SceneObject.AddComponent<RectMask>();
        }
    }

    protected override void LateUpdate()
    {
        if (Content != null && !IsDragging)
        {
            var dt = SceneObject.Engine.Time.UnscaledDeltaTime;
            var offset = ScrollOffset;
            var max = MaxOffset;
            if (_velocity != Vector2.Zero)
            {
                offset += _velocity * dt;
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (_velocity.Length() < 1)
                {
                    _velocity = Vector2.Zero;
                }
            }

            var inside = Vector2.Clamp(offset, Vector2.Zero, max);
            if (offset != inside)
            {
                if (Elastic)
                {
                    // Spring back over about a tenth of a second.
                    offset = Vector2.Lerp(offset, inside, 1 - MathF.Exp(-dt / 0.1f));
                    if (Vector2.Distance(offset, inside) < 0.5f)
                    {
                        offset = inside;
                    }

                    _velocity = Vector2.Zero;
                }
                else
                {
                    offset = inside;
                    _velocity = Vector2.Zero;
                }
            }

            ScrollOffset = offset;
        }

        NotifyIfMoved();
    }

    /// <summary>Raised (through <see cref="OnValueChanged"/>) after the offset changed; subclasses follow the content.</summary>
    protected virtual void OnScrolled()
    {
    }

    private void NotifyIfMoved()
    {
        var now = ScrollOffset;
        if (now != _lastOffset)
        {
            _lastOffset = now;
            OnScrolled();
            OnValueChanged.Invoke(now);
        }
    }

    private float PixelsPerUnit()
    {
        var graphic = SceneObject.GetComponent<Graphic>();
        var ppu = graphic != null && graphic.WasLaidOut ? graphic.Geometry.PixelsPerUnit : 1;
        return ppu > 0 ? ppu : 1;
    }

    private static Vector2 Rubber(Vector2 wanted, Vector2 max)
    {
        static float One(float v, float m) => v < 0 ? v / 2 : v > m ? m + ((v - m) / 2) : v;
        return new Vector2(One(wanted.X, max.X), One(wanted.Y, max.Y));
    }
}
