using System.Numerics;

namespace Versefold.Platform.Core.Input;

/// <summary>
/// The input of the current frame. Pointer positions are window pixels with x to the right
/// and y upward from the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<KeyCode> _pressed = new();
    private readonly List<string> _committedText = new();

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
        ScrollDelta = 0;
        _pressed.Clear();
        _committedText.Clear();
    }
}
