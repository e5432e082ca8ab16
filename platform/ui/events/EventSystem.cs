using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Turns the frame's pointer and keys into UI events: the topmost raycast target under the pointer
/// (canvases by sort order, later siblings first, respecting canvas groups' raycast blocking and
/// clipping) gets enter, exit, down, up, click, drag and scroll through the nearest handler up its
/// hierarchy; the focused text field gets the keys and the committed text. Tab and Shift+Tab move
/// the focus between the fields and buttons within reach (not under an open window's veil); Enter
/// or Space presses the focused button, which the canvas rings; Esc goes to the topmost
/// <see cref="ICancelHandler"/>. A canvas creates one when none exists.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData _data = new();
    private readonly List<Selectable> _controlScratch = new();
    private readonly List<(ICancelHandler Handler, int Layer, int Index)> _cancelScratch = new();
    private Selectable? _focusedControl;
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

    /// <summary>The control that has the keyboard focus: the focused text field, or a button reached with Tab.</summary>
    public Selectable? FocusedControl => FocusedField ?? (_focusedControl.IsAlive() ? _focusedControl : null);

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
        _focusedControl = null;
        SceneObject.Engine.Input.TextInputArea = null;
        old?.OnFocusLost();
        field?.OnFocusGained();
    }

    /// <summary>Gives <paramref name="control"/> the keyboard focus: a text field takes the keys, a button waits for Enter or Space.</summary>
    public void SetFocus(Selectable? control)
    {
        if (control is TextField field)
        {
            SetFocus(field);
            return;
        }

        SetFocus((TextField?)null);
        _focusedControl = control;
    }

    /// <summary>Where the focus ring of a focused button goes (window pixels), when this canvas draws it.</summary>
    internal RectF? FocusRingIn(Canvas canvas)
    {
        var control = _focusedControl;
        if (!control.IsAlive() || !control!.IsInteractable())
        {
            return null;
        }

        var graphic = control.SceneObject.GetComponent<Graphic>();
        if (graphic == null || !graphic.WasLaidOut || !ReferenceEquals(graphic.LayoutCanvas, canvas))
        {
            return null;
        }

        return graphic.Geometry.AxisAlignedBounds();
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

        SetFocus((TextField?)null);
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
        ProcessKeys(input);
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
        _focusedControl = null;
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
            SetFocus((TextField?)null);
        }

        if (_focusedControl != null && (!_focusedControl.IsAlive() || !_focusedControl.IsInteractable()))
        {
            _focusedControl = null;
        }
    }

    private void ProcessKeys(InputState input)
    {
        var keys = input.KeysPressed;
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            if (key == KeyCode.Tab)
            {
                SetFocus(NextControl(FocusedControl, input.Shift));
                continue;
            }

            if (key == KeyCode.Escape)
            {
                if (!Cancel())
                {
                    SetFocus((TextField?)null);
                }

                continue;
            }

            var field = FocusedField;
            if (field != null)
            {
                field.ProcessKey(key, input);
                continue;
            }

            if ((key == KeyCode.Enter || key == KeyCode.Space) && !input.Control && FocusedControl is Button button)
            {
                button.Press();
            }
        }

        if (FocusedField == null)
        {
            return;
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

    /// <summary>
    /// The next (or previous) control within reach, in drawing order, wrapping around: fields and
    /// buttons that are interactable, shown, and on top at their centre (not under a veil).
    /// </summary>
    private Selectable? NextControl(Selectable? from, bool backwards)
    {
        _controlScratch.Clear();
        foreach (var canvas in CanvasRegistry.For(SceneObject.Engine).BottomToTop())
        {
            foreach (var entry in canvas.Entries)
            {
                if (entry.Kind != CanvasEntryKind.Graphic || entry.Clipped || !entry.BlocksRaycasts || entry.Alpha <= 0.01f
                    || entry.Graphic?.SceneObject.GetComponent<Selectable>() is not { } control
                    || control is not (Button or TextField) || !control.IsInteractable() || _controlScratch.Contains(control))
                {
                    continue;
                }

                var hit = RaycastAll(SceneObject.Engine, entry.Geometry.Center);
                if (hit != null && ReferenceEquals(FindHandler<Selectable>(hit.SceneObject), control))
                {
                    _controlScratch.Add(control);
                }
            }
        }

        if (_controlScratch.Count == 0)
        {
            return from;
        }

        var i = from == null ? -1 : _controlScratch.IndexOf(from);
        var next = i < 0 ? (backwards ? _controlScratch.Count - 1 : 0) : (i + (backwards ? -1 : 1) + _controlScratch.Count) % _controlScratch.Count;
        return _controlScratch[next];
    }

    /// <summary>Asks the cancel handlers from the topmost down; true when one took the press.</summary>
    private bool Cancel()
    {
        _cancelScratch.Clear();
        foreach (var handler in SceneObject.Engine.FindObjectsOfType<ICancelHandler>())
        {
            if (handler is Component { IsActiveAndEnabled: true } component)
            {
                var (layer, index) = DrawingPlace(component.SceneObject);
                _cancelScratch.Add((handler, layer, index));
            }
        }

        _cancelScratch.Sort((a, b) => a.Layer != b.Layer ? b.Layer.CompareTo(a.Layer) : b.Index.CompareTo(a.Index));
        foreach (var (handler, _, _) in _cancelScratch)
        {
            if (handler.OnCancel())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The canvas order of the object's canvas and the drawing index of its first graphic there.</summary>
    private static (int Layer, int Index) DrawingPlace(SceneObject obj)
    {
        Canvas? canvas = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            canvas = o.GetComponent<Canvas>() ?? canvas;
        }

        if (canvas == null)
        {
            return (int.MinValue, 0);
        }

        var entries = canvas.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic is { } g && IsSelfOrAncestor(obj, g.SceneObject))
            {
                return (canvas.SortOrder, i);
            }
        }

        return (canvas.SortOrder, -1);
    }

    private static EventSystemRegistry Registry(Engine engine) => engine.Services.GetOrAdd(static () => new EventSystemRegistry());
}
