using System.Numerics;
using Versefold.Platform.Core.Input;

namespace Versefold.Platform.Core;

/// <summary>
/// Input that a test scripts: each call is applied at the next frame (or, for the second half
/// of a click or a key tap, the frame after). Pointer positions are window pixels, y up from the bottom-left.
/// </summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly List<List<Action<InputState>>> _frames = new();

    /// <summary>Frames whose input is already scripted.</summary>
    public int QueuedFrames => _frames.Count;

    public void Poll(InputState state)
    {
        if (_frames.Count == 0)
        {
            return;
        }

        var frame = _frames[0];
        _frames.RemoveAt(0);
        foreach (var apply in frame)
        {
            apply(state);
        }
    }

    /// <summary>Adds an action to the frame <paramref name="framesAhead"/> frames after the next one.</summary>
    public void Enqueue(Action<InputState> apply, int framesAhead = 0)
    {
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentOutOfRangeException.ThrowIfNegative(framesAhead);
        while (_frames.Count <= framesAhead)
        {
            _frames.Add(new List<Action<InputState>>());
        }

        _frames[framesAhead].Add(apply);
    }

    public void MovePointer(Vector2 position) => Enqueue(s => s.PointerPosition = position);

    /// <summary>Presses the primary button (at <paramref name="position"/> when given).</summary>
    public void PointerDown(Vector2? position = null) => Enqueue(s =>
    {
        if (position.HasValue)
        {
            s.PointerPosition = position.Value;
        }

        s.PointerHeld = true;
        s.PointerPressed = true;
    });

    public void PointerUp(Vector2? position = null) => Enqueue(s =>
    {
        if (position.HasValue)
        {
            s.PointerPosition = position.Value;
        }

        s.PointerHeld = false;
        s.PointerReleased = true;
    });

    /// <summary>Moves the pointer to <paramref name="position"/>, presses in the next frame and releases in the one after.</summary>
    public void Click(Vector2 position)
    {
        var offset = _frames.Count > 0 ? _frames.Count - 1 : 0;
        Enqueue(
            s =>
            {
                s.PointerPosition = position;
                s.PointerHeld = true;
                s.PointerPressed = true;
            },
            offset);
        Enqueue(
            s =>
            {
                s.PointerPosition = position;
                s.PointerHeld = false;
                s.PointerReleased = true;
            },
            offset + 1);
    }

    public void Scroll(float notches) => Enqueue(s => s.ScrollDelta += notches);

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void PressKey(KeyCode key)
    {
        Enqueue(s => s.PressKey(key));
        Enqueue(s => s.ReleaseKey(key), 1);
    }

    public void HoldKey(KeyCode key) => Enqueue(s => s.PressKey(key));

    public void ReleaseKey(KeyCode key) => Enqueue(s => s.ReleaseKey(key));

    public void SetModifiers(bool control, bool shift) => Enqueue(s =>
    {
        s.Control = control;
        s.Shift = shift;
    });

    /// <summary>Commits <paramref name="text"/> as typed (or input-method) text in the next frame.</summary>
    public void TypeText(string text) => Enqueue(s => s.CommitText(text));

    /// <summary>Sets the input method's composition in the next frame; an empty text ends it.</summary>
    public void SetComposition(string text, int cursor = -1) => Enqueue(s =>
    {
        s.Composition = text;
        s.CompositionCursor = cursor < 0 ? text.Length : cursor;
    });
}
