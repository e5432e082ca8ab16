using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// Turns the frame's pointer and keys into UI events: the topmost raycast target under the pointer
/// (canvases by sort order, later siblings first, respecting canvas groups' raycast blocking and
/// clipping) gets enter, exit, down, up, click, drag and scroll through the nearest handler up its
/// hierarchy; the focused text field gets the keys and the committed text. Tab and Shift+Tab move
/// the focus between the controls within reach (not under an open window's veil); Enter or Space
/// presses the focused button, which the canvas rings; Esc goes to the topmost
/// <see cref="ICancelHandler"/>. A canvas creates one when none exists. The jobs live in
/// <see cref="PointerHover"/>, <see cref="PointerPress"/>, <see cref="KeyboardFocus"/>,
/// <see cref="ControlsInReach"/>, <see cref="KeyRouter"/> and <see cref="CancelRouter"/>.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData _data = new();
    private readonly PointerHover _hover = new();
    private readonly ControlsInReach _reach = new();
    private readonly PointerPress _press;
    private KeyboardFocus? _focus;
    private KeyRouter? _keys;
    private Vector2 _lastPosition;

    public EventSystem() => _press = new PointerPress(_data);

    /// <summary>Distance in window pixels the pointer must move with the button down before a drag begins.</summary>
    public float DragThreshold
    {
        get => _press.DragThreshold;
        set => _press.DragThreshold = value;
    }

    /// <summary>The text field that receives keys and text, if any.</summary>
    public TextField? FocusedField => _focus?.Field;

    /// <summary>The control that has the keyboard focus: the focused text field, or a control reached with Tab.</summary>
    public Selectable? FocusedControl => _focus?.Control;

    /// <summary>The object of the topmost raycast target under the pointer at the last update.</summary>
    public SceneObject? Hovered => _hover.Hovered;

    /// <summary>The graphic that the last raycast hit.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    private KeyboardFocus Focus => _focus ??= new KeyboardFocus(SceneObject.Engine, _reach);

    private KeyRouter Keys => _keys ??= new KeyRouter(SceneObject.Engine, Focus, _reach);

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
    public static Graphic? RaycastAll(Engine engine, Vector2 windowPoint) => UIRaycaster.RaycastAll(engine, windowPoint);

    /// <summary>Lays out every canvas of <paramref name="engine"/> for its window, so raycasts see this frame's positions.</summary>
    public static void RefreshCanvases(Engine engine) => UIRaycaster.RefreshCanvases(engine);

    /// <summary>Gives <paramref name="field"/> the keyboard (null takes it away); the field left raises its end of edit.</summary>
    public void SetFocus(TextField? field) => Focus.Set(field);

    /// <summary>Gives <paramref name="control"/> the keyboard focus: a text field takes the keys, a button waits for Enter or Space.</summary>
    public void SetFocus(Selectable? control) => Focus.Set(control);

    /// <summary>Brings <paramref name="control"/> into view when it is a cell of a scrolled list (as Tab does).</summary>
    public static void ScrollIntoView(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        KeyRouter.ScrollIntoView(control);
    }

    /// <summary>Where and after which entry <paramref name="canvas"/> draws the focus ring, when it draws the focused control.</summary>
    internal FocusRing? FocusRingIn(Canvas canvas) => _focus?.RingIn(canvas);

    /// <summary>The nearest enabled component of type <typeparamref name="T"/> on the object or its parents.</summary>
    public static T? FindHandler<T>(SceneObject? start)
        where T : class => HandlerLookup.FindHandler<T>(start);

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled component of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindTarget<T>(SceneObject? start)
        where T : class => HandlerLookup.FindTarget<T>(start);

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

        _focus?.Set((TextField?)null);
    }

    protected override void Update()
    {
        var engine = SceneObject.Engine;
        if (!ReferenceEquals(For(engine), this))
        {
            return;
        }

        var input = engine.Input;
        UIRaycaster.RefreshCanvases(engine);
        var position = UIScreenSpace.PointerToWindow(input.PointerPosition, engine.ScreenHeight);
        var hit = UIRaycaster.RaycastAll(engine, position);
        HoveredGraphic = hit;
        _data.Position = position;
        _data.Delta = position - _lastPosition;
        _lastPosition = position;

        _hover.MoveTo(hit?.SceneObject, _data);
        if (input.PointerPressed)
        {
            _press.Press(position, Hovered);
            var field = HandlerLookup.FindHandler<TextField>(Hovered);
            Focus.Set(field != null && field.IsInteractable() ? field : null);
            _press.NotifyDown();
        }

        if (_press.Active && (input.PointerHeld || input.PointerReleased))
        {
            _press.Drag(position);
        }

        if (input.PointerReleased && _press.Active)
        {
            _press.Release(Hovered);
        }

        if (input.ScrollDelta != 0)
        {
            _press.Scroll(input.ScrollDelta, Hovered);
        }

        Focus.DropStale();
        Keys.Process(input);
    }

    private static EventSystemRegistry Registry(Engine engine) => engine.Services.GetOrAdd(static () => new EventSystemRegistry());
}
