using System.Numerics;

namespace Versefold.Platform.Core.Input;

/// <summary>
/// The input of the current frame. Pointer positions are window pixels with x to the right
/// and y upward from the bottom-left corner. The single pointer (<see cref="PointerPosition"/> and
/// its button flags) is what the UI reads; <see cref="Pointers"/> lists the mouse as one finger
/// and every touch with its id and phase.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<KeyCode> _pressed = new();
    private readonly List<string> _committedText = new();
    private readonly List<PointerInput> _touches = new(10);
    private readonly List<long> _touchSources = new(10);
    private readonly List<bool> _endPending = new(10);
    private readonly List<PointerInput> _pointers = new(11);
    private Vector2 _previousPointerPosition;

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button (or a touch) is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary button went down during this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary button went up during this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Wheel movement this frame in notches; positive is away from the player (scroll up).</summary>
    public float ScrollDelta { get; set; }

    public bool Control { get; set; }

    public bool Shift { get; set; }

    public bool Alt { get; set; }

    /// <summary>Keys that went down this frame, key repeats included, in order.</summary>
    public IReadOnlyList<KeyCode> KeysPressed => _pressed;

    /// <summary>Text committed this frame (typed keys and input-method results), in order.</summary>
    public IReadOnlyList<string> CommittedText => _committedText;

    /// <summary>The input method's text being composed, empty when none.</summary>
    public string Composition { get; set; } = string.Empty;

    /// <summary>Caret position inside <see cref="Composition"/>, in UTF-16 units.</summary>
    public int CompositionCursor { get; set; }

    /// <summary>
    /// Set by the UI while a text field has focus: where its caret is, in window pixels
    /// (top-left origin), so the host can place the input method's window. Null when no field has focus.
    /// </summary>
    public Versefold.Platform.Core.Rendering.RectF? TextInputArea { get; set; }

    /// <summary>The touches of this frame, in the order their fingers came down.</summary>
    public IReadOnlyList<PointerInput> Touches => _touches;

    /// <summary>True once any touch has been reported: the machine has a touch screen or pad that reports fingers.</summary>
    public bool HasTouchScreen { get; set; }

    /// <summary>
    /// Set by a host whose system turns touches into mouse events too: the single pointer then
    /// follows a finger, and <see cref="Pointers"/> leaves the mouse out so that finger is not counted twice.
    /// </summary>
    public bool PointerFromTouch { get; set; }

    /// <summary>The mouse's left button as a pointer (id 0); its phase follows the button flags.</summary>
    public PointerInput MousePointer
    {
        get
        {
            var delta = PointerPosition - _previousPointerPosition;
            var phase = PointerPressed ? PointerPhase.Began
                : PointerReleased ? PointerPhase.Ended
                : delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
            return new PointerInput(0, PointerKind.Mouse, PointerPosition, PointerPressed ? Vector2.Zero : delta, phase);
        }
    }

    /// <summary>The mouse while its button is held (or went down or up this frame), then every touch.</summary>
    public IReadOnlyList<PointerInput> Pointers
    {
        get
        {
            _pointers.Clear();
            if (!PointerFromTouch && (PointerHeld || PointerPressed || PointerReleased))
            {
                _pointers.Add(MousePointer);
            }

            _pointers.AddRange(_touches);
            return _pointers;
        }
    }

    /// <summary>A finger touched down; <paramref name="source"/> is the host's own id for it.</summary>
    public void TouchDown(long source, Vector2 position)
    {
        HasTouchScreen = true;
        var index = _touchSources.IndexOf(source);
        if (index >= 0)
        {
            // The same finger again without an end: treat as a move.
            TouchMove(source, position);
            return;
        }

        _touchSources.Add(source);
        _endPending.Add(false);
        _touches.Add(new PointerInput(FreeTouchId(), PointerKind.Touch, position, Vector2.Zero, PointerPhase.Began));
    }

    public void TouchMove(long source, Vector2 position)
    {
        var index = _touchSources.IndexOf(source);
        if (index < 0)
        {
            return;
        }

        var t = _touches[index];
        if (t.Phase is PointerPhase.Ended or PointerPhase.Canceled)
        {
            return;
        }

        var phase = t.Phase == PointerPhase.Began ? PointerPhase.Began : PointerPhase.Moved;
        _touches[index] = t with { Position = position, Delta = t.Delta + (position - t.Position), Phase = phase };
    }

    /// <summary>A finger lifted (or was cancelled). One that came down in this frame ends in the next, so both phases are seen.</summary>
    public void TouchUp(long source, Vector2 position, bool canceled = false)
    {
        var index = _touchSources.IndexOf(source);
        if (index < 0)
        {
            return;
        }

        var t = _touches[index];
        if (t.Phase == PointerPhase.Began)
        {
            _touches[index] = t with { Delta = t.Delta + (position - t.Position), Position = position };
            _endPending[index] = true;
            return;
        }

        _touches[index] = t with
        {
            Delta = t.Delta + (position - t.Position),
            Position = position,
            Phase = canceled ? PointerPhase.Canceled : PointerPhase.Ended,
        };
    }

    /// <summary>Removes every touch at once (the window lost its touches).</summary>
    public void ClearTouches()
    {
        _touches.Clear();
        _touchSources.Clear();
        _endPending.Clear();
    }

    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);

    public bool WasKeyPressed(KeyCode key) => _pressed.Contains(key);

    public void PressKey(KeyCode key)
    {
        _held.Add(key);
        _pressed.Add(key);
    }

    public void ReleaseKey(KeyCode key) => _held.Remove(key);

    public void CommitText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _committedText.Add(text);
        }
    }

    /// <summary>Clears what lasts one frame only; held keys and the pointer stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _previousPointerPosition = PointerPosition;
        ScrollDelta = 0;
        AgeTouches();
        _pressed.Clear();
        _committedText.Clear();
    }

    private void AgeTouches()
    {
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                _touches.RemoveAt(i);
                _touchSources.RemoveAt(i);
                _endPending.RemoveAt(i);
            }
            else if (_endPending[i])
            {
                _endPending[i] = false;
                _touches[i] = t with { Delta = Vector2.Zero, Phase = PointerPhase.Ended };
            }
            else
            {
                _touches[i] = t with { Delta = Vector2.Zero, Phase = PointerPhase.Stationary };
            }
        }
    }

    private int FreeTouchId()
    {
        for (var id = 0; ; id++)
        {
            var taken = false;
            for (var i = 0; i < _touches.Count; i++)
            {
                if (_touches[i].Id == id)
                {
                    taken = true;
                    break;
                }
            }

            if (!taken)
            {
                return id;
            }
        }
    }
}
