/*
 * Tracks the dragging pointers in a dictionary and chooses between drag and pinch by how many it
 * holds: one leads to drag callbacks, two or more to pinch callbacks. OnBeginDrag and OnEndDrag
 * add and remove entries, OnDrag refreshes them and makes the choice, and OnPointerUp closes a
 * pinch once at most one entry is left. World-space drags are differences between successive
 * TapWorldPoint results, so a baseline must be taken before the first step.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Input;

/// <summary>
/// On a UI surface, turns the event system's pointer notifications into press, drag, world-space
/// drag and two-finger pinch callbacks. Drag movements are pixels with y upward.
/// </summary>
public sealed class TouchEventHandler : SingletonComponent<TouchEventHandler>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<int, PointerEventData> _draggingDataDict = new();
    private bool _isPressing;
    private bool _isDragging;
    private bool _isPinching;
    private Vector3 _beforeTapWorldPoint;
    private float _beforeDistanceOfPinch;

    /// <summary>
    /// The callback fields start as empty delegates, so they can be invoked before anyone
    /// subscribes.
    /// </summary>
    private Action<bool> _onPress = delegate { };
    private Action _onBeginPress = delegate { };
    private Action _onEndPress = delegate { };
    private Action<Vector2> _onDrag = delegate { };
    private Action<Vector3> _onDragIn3D = delegate { };
    private Action _onBeginDrag = delegate { };
    private Action _onEndDrag = delegate { };
    private Action<float> _onPinch = delegate { };
    private Action _onBeginPinch = delegate { };
    private Action _onEndPinch = delegate { };

    public event Action<bool> onPress { add => HandlerList.Add(ref _onPress, value); remove => HandlerList.Remove(ref _onPress, value); }

    public event Action onBeginPress { add => HandlerList.Add(ref _onBeginPress, value); remove => HandlerList.Remove(ref _onBeginPress, value); }

    public event Action onEndPress { add => HandlerList.Add(ref _onEndPress, value); remove => HandlerList.Remove(ref _onEndPress, value); }

    public event Action<Vector2> onDrag { add => HandlerList.Add(ref _onDrag, value); remove => HandlerList.Remove(ref _onDrag, value); }

    public event Action<Vector3> onDragIn3D { add => HandlerList.Add(ref _onDragIn3D, value); remove => HandlerList.Remove(ref _onDragIn3D, value); }

    public event Action onBeginDrag { add => HandlerList.Add(ref _onBeginDrag, value); remove => HandlerList.Remove(ref _onBeginDrag, value); }

    public event Action onEndDrag { add => HandlerList.Add(ref _onEndDrag, value); remove => HandlerList.Remove(ref _onEndDrag, value); }

    public event Action<float> onPinch { add => HandlerList.Add(ref _onPinch, value); remove => HandlerList.Remove(ref _onPinch, value); }

    public event Action onBeginPinch { add => HandlerList.Add(ref _onBeginPinch, value); remove => HandlerList.Remove(ref _onBeginPinch, value); }

    public event Action onEndPinch { add => HandlerList.Add(ref _onEndPinch, value); remove => HandlerList.Remove(ref _onEndPinch, value); }

    public bool IsPressing => _isPressing;

    public bool IsDragging => _isDragging;

    public bool IsPinching => _isPinching;

    public void OnPointerDown(PointerEventData eventData)
    {
        // The flag changes before the callbacks run, so a handler that reads IsPressing sees the
        // new value.
        _isPressing = true;
        _onBeginPress();
        _onPress(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isPressing = false;
        _onEndPress();
        _onPress(false);
        // If the lift arrives while two entries remain, the pinch stays open here and OnDrag
        // closes it later.
        if (_isPinching && _draggingDataDict.Count <= 1)
        {
            _isPinching = false;
            _onEndPinch();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Only the start of a drag sets the baseline; a second finger joining a running drag must
        // not reset it, or the movement since the last step would be lost.
        if (!_isDragging)
        {
            _beforeTapWorldPoint = TapWorldPoint();
        }

        _isDragging = true;
        _onBeginDrag();
        _draggingDataDict[eventData.PointerId] = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        _onEndDrag();
        _draggingDataDict.Remove(eventData.PointerId);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // This event only opens the drag; its own delta is not reported.
        if (!_isDragging)
        {
            OnBeginDrag(eventData);
            return;
        }

        _draggingDataDict[eventData.PointerId] = eventData;
        if (_draggingDataDict.Count >= 2)
        {
            if (_isDragging)
            {
                _isDragging = false;
                _onEndDrag();
            }

            PinchStep();
            return;
        }

        // A second finger that is down but not dragging has no entry, so the touch count is
        // checked too and the drag is held back.
        if (SceneObject.Engine.Input.Touches.Count > 1)
        {
            return;
        }

        if (_isPinching)
        {
            // Clearing the flag makes OnBeginDrag take a new world baseline, so movement from
            // before the pinch ended is not reported as a world step.
            _isDragging = false;
            _isPinching = false;
            _onEndPinch();
            OnBeginDrag(eventData);
        }

        // The event system counts y downward; the callbacks count it upward like the pointer.
        _onDrag(new Vector2(eventData.Delta.X, -eventData.Delta.Y));
        OnDragInWorldPoint();
    }

    /// <summary>The world-space drag step: the pointer's movement in world units since the last step.</summary>
    public void OnDragInWorldPoint()
    {
        var w = TapWorldPoint();
        _onDragIn3D(w - _beforeTapWorldPoint);
        _beforeTapWorldPoint = w;
    }

    private void PinchStep()
    {
        // Only the first two entries count; further fingers are ignored. The first step just
        // stores the distance and later ones report the change, so 100 then 130 gives 30, positive
        // as the fingers spread.
        using var e = _draggingDataDict.Values.GetEnumerator();
        e.MoveNext();
        var p1 = e.Current.Position;
        e.MoveNext();
        var p2 = e.Current.Position;
        var d = Vector2.Distance(p1, p2);
        if (_isPinching)
        {
            _onPinch(d - _beforeDistanceOfPinch);
            _beforeDistanceOfPinch = d;
        }
        else
        {
            _isPinching = true;
            _beforeDistanceOfPinch = d;
            _onBeginPinch();
        }
    }

    private Vector3 TapWorldPoint()
    {
        var local = UIPoint.ScreenToLocal(Transform, SceneObject.Engine.Input.PointerPosition);
        var camera = CameraManager.Instance?.MainCamera;
        // The depth is the negated camera z: a camera at z = -10 passes 10, which reaches the z =
        // 0 plane when it looks along +z. Without a camera the local point is returned as it is.
        return camera == null ? local : camera.ScreenToWorldPoint(new Vector3(local.X, local.Y, -camera.Transform.Position.Z));
    }
}
