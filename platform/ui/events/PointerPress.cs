using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// One pointer's press, drag, release and click: the targets are chosen at the press (the nearest
/// handler of each kind up from the hovered object), a drag begins past the threshold, and a release
/// over the pressed click target clicks it unless a drag began.
/// </summary>
internal sealed class PointerPress
{
    private readonly PointerEventData _data;
    private SceneObject? _downTarget;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;

    public PointerPress(PointerEventData data) => _data = data;

    public bool Active { get; private set; }

    public float DragThreshold { get; set; } = 10;

    public void Press(Vector2 position, SceneObject? hovered)
    {
        Active = true;
        _data.PressPosition = position;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.Pressed = hovered;
        _downTarget = HandlerLookup.FindTarget<IPointerDownHandler>(hovered);
        _upTarget = HandlerLookup.FindTarget<IPointerUpHandler>(hovered);
        _clickTarget = HandlerLookup.FindTarget<IPointerClickHandler>(hovered);
        _dragTarget = HandlerLookup.FindTarget<IDragHandler>(hovered);
    }

    /// <summary>Tells the press target; called after the focus has moved, so a field pressed already has it.</summary>
    public void NotifyDown() => HandlerLookup.Execute<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_data));

    public void Drag(Vector2 position)
    {
        if (_dragTarget == null)
        {
            return;
        }

        if (!_data.Dragging && Vector2.Distance(position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            HandlerLookup.Execute<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
        }

        if (_data.Dragging && _data.Delta != Vector2.Zero)
        {
            HandlerLookup.Execute<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
        }
    }

    public void Release(SceneObject? hovered)
    {
        Active = false;
        var dragging = _data.Dragging;
        var dragTarget = _dragTarget;
        var clickTarget = _clickTarget;
        var upTarget = _upTarget;
        _data.Dragging = false;
        _downTarget = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        HandlerLookup.Execute<IPointerUpHandler>(upTarget, h => h.OnPointerUp(_data));
        if (_data.EligibleForClick && clickTarget != null && ReferenceEquals(HandlerLookup.FindTarget<IPointerClickHandler>(hovered), clickTarget))
        {
            HandlerLookup.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(_data));
        }

        if (dragging)
        {
            HandlerLookup.Execute<IEndDragHandler>(dragTarget, h => h.OnEndDrag(_data));
        }

        _data.Pressed = null;
    }

    public void Scroll(float delta, SceneObject? hovered)
    {
        _data.ScrollDelta = delta;
        HandlerLookup.Execute<IScrollHandler>(HandlerLookup.FindTarget<IScrollHandler>(hovered), h => h.OnScroll(_data));
        _data.ScrollDelta = 0;
    }
}
