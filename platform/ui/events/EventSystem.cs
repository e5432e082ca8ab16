using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;

namespace Versefold.Platform.UI;

/// <summary>
/// Turns the frame's pointer and keys into UI events: the topmost raycast target under the pointer
/// (canvases by sort order, later siblings first, respecting canvas groups' raycast blocking and
/// clipping) gets enter, exit, down, up, click, drag and scroll through the nearest handler up its
/// hierarchy; the focused text field gets the keys and the committed text. A canvas creates one
/// when none exists.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData _data = new();
    private readonly List<TextField> _fieldScratch = new();
    private SceneObject? _downTarget;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private Vector2 _lastPosition;
    private bool _pressActive;

    /// <summary>Distance in window pixels the pointer must move with the button down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The text field that receives keys and text, if any.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>The object of the topmost raycast target under the pointer at the last update.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The graphic that the last raycast hit.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>The enabled event system of <paramref name="engine"/>, if any.</summary>
    public static EventSystem? For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var s in Registry(engine).Systems)
        {
            if (s.IsAlive() && s.IsActiveAndEnabled)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Returns the event system of <paramref name="engine"/>, creating a kept one when there is none.</summary>
    public static EventSystem Ensure(Engine engine)
    {
        var current = For(engine);
        if (current != null)
        {
            return current;
        }

        // Inside a scene builder the new one is not enabled yet; a second canvas must not make another.
        var registry = Registry(engine);
        if (registry.Created.IsAlive())
        {
            return registry.Created!;
        }

        var obj = new SceneObject(engine, "EventSystem");
        engine.Scenes.Keep(obj);
        var system = obj.AddComponent<EventSystem>();
        registry.Created = system;
        return system;
    }

    /// <summary>The topmost raycast target of <paramref name="engine"/>'s canvases under a window point (pixels, y downward).</summary>
    public static Graphic? RaycastAll(Engine engine, Vector2 windowPoint)
    {
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = canvases[i].Raycast(windowPoint);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Lays out every canvas of <paramref name="engine"/> for its window, so raycasts see this frame's positions.</summary>
    public static void RefreshCanvases(Engine engine)
    {
        var fonts = engine.RenderBackend?.Fonts;
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].Refresh(engine.ScreenWidth, engine.ScreenHeight, fonts, force: true);
        }
    }

    /// <summary>Gives <paramref name="field"/> the keyboard (null takes it away); the field left raises its end of edit.</summary>
    public void SetFocus(TextField? field)
    {
        if (ReferenceEquals(field, FocusedField))
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        SceneObject.Engine.Input.TextInputArea = null;
        old?.OnFocusLost();
        field?.OnFocusGained();
    }

    /// <summary>The nearest enabled component of type <typeparamref name="T"/> on the object or its parents.</summary>
    public static T? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var obj = start; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled component of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindTarget<T>(SceneObject? start)
        where T : class
    {
        for (var obj = start; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>Tells every enabled <typeparamref name="T"/> on <paramref name="target"/>, in component order.</summary>
    private static void Execute<T>(SceneObject? target, Action<T> call)
        where T : class
    {
        if (target == null || !target.IsAlive())
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                call(handler);
            }
        }
    }

    protected override void OnEnable()
    {
        var list = Registry(SceneObject.Engine).Systems;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        Registry(SceneObject.Engine).Systems.Remove(this);

        SetFocus(null);
    }

    protected override void Update()
    {
        var engine = SceneObject.Engine;
        if (!ReferenceEquals(For(engine), this))
        {
            return;
        }

        var input = engine.Input;
        RefreshCanvases(engine);
        var position = UIScreenSpace.PointerToWindow(input.PointerPosition, engine.ScreenHeight);
        var hit = RaycastAll(engine, position);
        HoveredGraphic = hit;
        _data.Position = position;
        _data.Delta = position - _lastPosition;
        _lastPosition = position;

        UpdateHover(hit?.SceneObject);
        if (input.PointerPressed)
        {
            Press(position);
        }

        if (_pressActive && (input.PointerHeld || input.PointerReleased))
        {
            Drag(position);
        }

        if (input.PointerReleased && _pressActive)
        {
            Release();
        }

        if (input.ScrollDelta != 0)
        {
            _data.ScrollDelta = input.ScrollDelta;
            Execute<IScrollHandler>(FindTarget<IScrollHandler>(Hovered), h => h.OnScroll(_data));
            _data.ScrollDelta = 0;
        }

        DropStaleFocus();
        if (FocusedField != null)
        {
            ProcessKeys(input);
        }
    }

    private void UpdateHover(SceneObject? now)
    {
        var before = Hovered;
        if (ReferenceEquals(before, now))
        {
            return;
        }

        Hovered = now;
        _data.Hovered = now;
        for (var obj = before; obj != null && obj.IsAlive() && !IsSelfOrAncestor(obj, now); obj = obj.Parent)
        {
            foreach (var c in obj.Components)
            {
                if (c is IPointerExitHandler h && c.IsActiveAndEnabled)
                {
                    h.OnPointerExit(_data);
                }
            }
        }

        for (var obj = now; obj != null && !IsSelfOrAncestor(obj, before); obj = obj.Parent)
        {
            foreach (var c in obj.Components)
            {
                if (c is IPointerEnterHandler h && c.IsActiveAndEnabled)
                {
                    h.OnPointerEnter(_data);
                }
            }
        }
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? of)
    {
        for (var o = of; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidate))
            {
                return true;
            }
        }

        return false;
    }

    private void Press(Vector2 position)
    {
        _pressActive = true;
        _data.PressPosition = position;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.Pressed = Hovered;
        _downTarget = FindTarget<IPointerDownHandler>(Hovered);
        _upTarget = FindTarget<IPointerUpHandler>(Hovered);
        _clickTarget = FindTarget<IPointerClickHandler>(Hovered);
        _dragTarget = FindTarget<IDragHandler>(Hovered);

        var field = FindHandler<TextField>(Hovered);
        SetFocus(field != null && field.IsInteractable() ? field : null);
        Execute<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_data));
    }

    private void Drag(Vector2 position)
    {
        if (_dragTarget == null)
        {
            return;
        }

        if (!_data.Dragging && Vector2.Distance(position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            Execute<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
        }

        if (_data.Dragging && _data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
        }
    }

    private void Release()
    {
        _pressActive = false;
        var dragging = _data.Dragging;
        var dragTarget = _dragTarget;
        var clickTarget = _clickTarget;
        var upTarget = _upTarget;
        _data.Dragging = false;
        _downTarget = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        Execute<IPointerUpHandler>(upTarget, h => h.OnPointerUp(_data));
        if (_data.EligibleForClick && clickTarget != null && ReferenceEquals(FindTarget<IPointerClickHandler>(Hovered), clickTarget))
        {
            Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(_data));
        }

        if (dragging)
        {
            Execute<IEndDragHandler>(dragTarget, h => h.OnEndDrag(_data));
        }

        _data.Pressed = null;
    }

    private void DropStaleFocus()
    {
        var field = FocusedField;
        if (field != null && (!field.IsAlive() || !field.IsInteractable()))
        {
            SetFocus(null);
        }
    }

    private void ProcessKeys(InputState input)
    {
        var keys = input.KeysPressed;
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            var field = FocusedField;
            if (field == null)
            {
                return;
            }

            if (key == KeyCode.Tab)
            {
                SetFocus(NextField(field, input.Shift));
                continue;
            }

            field.ProcessKey(key, input);
        }

        var focused = FocusedField;
        if (focused != null)
        {
            var texts = input.CommittedText;
            for (var t = 0; t < texts.Count; t++)
            {
                focused.ProcessCommittedText(texts[t]);
            }

            focused.UpdateComposition(input.Composition, input.CompositionCursor);
        }
    }

    /// <summary>The next (or previous) interactable field in drawing order, wrapping around.</summary>
    private TextField? NextField(TextField from, bool backwards)
    {
        _fieldScratch.Clear();
        foreach (var canvas in CanvasRegistry.For(SceneObject.Engine).BottomToTop())
        {
            foreach (var entry in canvas.Entries)
            {
                if (entry.Graphic?.SceneObject.GetComponent<TextField>() is { } f && f.IsInteractable() && !_fieldScratch.Contains(f))
                {
                    _fieldScratch.Add(f);
                }
            }
        }

        var i = _fieldScratch.IndexOf(from);
        if (_fieldScratch.Count == 0)
        {
            return from;
        }

        var next = i < 0 ? 0 : (i + (backwards ? -1 : 1) + _fieldScratch.Count) % _fieldScratch.Count;
        return _fieldScratch[next];
    }

    private static EventSystemRegistry Registry(Engine engine) => engine.Services.GetOrAdd(static () => new EventSystemRegistry());
}
