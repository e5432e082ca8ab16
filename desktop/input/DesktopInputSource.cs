using Versefold.Desktop.Sdl;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Input;

/// <summary>
/// Mouse, keyboard and text of the window, from the SDL event watch, into the engine's input
/// state once a frame. A click that goes down and up between two frames is kept (both flags set).
/// </summary>
public sealed class DesktopInputSource : IInputSource
{
    private const int LeftButton = 1;

    private readonly Func<int> _windowHeight;
    private readonly Func<int> _windowWidth;
    private readonly List<SdlInputEvent> _events = new(64);
    private float _pointerX;
    private float _pointerY;
    private bool _textInputActive = true;
    private RectF? _textInputArea;

    /// <summary>True while a text field has the keyboard (SDL's text input is on).</summary>
    public bool IsTextInputActive => _textInputActive;

    /// <summary>F11 or Alt+Enter went down since the host last looked; these keys belong to the window, not the game.</summary>
    public bool FullScreenToggleRequested { get; set; }

    /// <summary>Ctrl+Q went down since the host last looked: the player asks to quit, as in any desktop program.</summary>
    public bool QuitRequested { get; set; }

    /// <param name="windowHeight">Height of the window's drawing area, for the y flip.</param>
    /// <param name="windowWidth">Width of the drawing area, for finger positions (SDL gives them as 0..1).</param>
    public DesktopInputSource(Func<int> windowHeight, Func<int>? windowWidth = null)
    {
        _windowHeight = windowHeight;
        _windowWidth = windowWidth ?? (() => 0);
    }

    public void Poll(InputState state)
    {
        _events.Clear();
        SdlEventWatch.Drain(_events);
        for (var i = 0; i < _events.Count; i++)
        {
            if (IsQuitKey(_events[i]))
            {
                QuitRequested = true;
                continue;
            }

            if (Apply(state, _events[i], ref _pointerX, ref _pointerY))
            {
                FullScreenToggleRequested = true;
            }
        }

        ApplyFingers(state, _events, _windowWidth(), _windowHeight());

        var mods = SdlNative.GetModState();
        state.Control = (mods & SdlNative.ModCtrl) != 0;
        state.Shift = (mods & SdlNative.ModShift) != 0;
        state.Alt = (mods & SdlNative.ModAlt) != 0;
        state.PointerPosition = PointerCoordinates.FromWindow(_pointerX, _pointerY, _windowHeight());
        UpdateTextInput(state.TextInputArea);
    }

    /// <summary>Stops SDL's text input until a field asks for it (SDL starts it by default on desktop).</summary>
    internal void StopTextInputUntilFocused()
    {
        SdlNative.StopTextInput();
        _textInputActive = false;
        _textInputArea = null;
    }

    /// <summary>Ctrl+Q pressed (not a repeat); Ctrl+Shift+Q and Ctrl+Alt+Q are left to the game.</summary>
    internal static bool IsQuitKey(in SdlInputEvent e) =>
        e.Kind == SdlInputEventKind.KeyDown && e.KeySym == 'q' && !e.Repeat
        && (e.Mod & SdlNative.ModCtrl) != 0 && (e.Mod & (SdlNative.ModShift | SdlNative.ModAlt)) == 0;

    /// <summary>Applies one event; true when it asks the window to toggle full screen (F11, Alt+Enter).</summary>
    internal static bool Apply(InputState state, in SdlInputEvent e, ref float pointerX, ref float pointerY)
    {
        switch (e.Kind)
        {
            case SdlInputEventKind.KeyDown:
                var down = SdlKeyMap.ToKeyCode(e.KeySym);
                if (down == KeyCode.F11 || (down == KeyCode.Enter && (e.Mod & SdlNative.ModAlt) != 0))
                {
                    return !e.Repeat;
                }

                if (down != KeyCode.None)
                {
                    state.PressKey(down);
                }

                break;
            case SdlInputEventKind.KeyUp:
                var up = SdlKeyMap.ToKeyCode(e.KeySym);
                if (up != KeyCode.None)
                {
                    state.ReleaseKey(up);
                }

                break;
            case SdlInputEventKind.TextInput:
                state.CommitText(e.Text);

                // A commit ends the composition it came from.
                state.Composition = string.Empty;
                state.CompositionCursor = 0;
                break;
            case SdlInputEventKind.TextEditing:
                state.Composition = e.Text;
                state.CompositionCursor = CodePointsToUtf16(e.Text, e.Start);
                break;
            case SdlInputEventKind.MouseMotion:
                pointerX = e.X;
                pointerY = e.Y;
                state.PointerFromTouch = e.FromTouch;
                break;
            case SdlInputEventKind.MouseButtonDown when e.Button == LeftButton:
                pointerX = e.X;
                pointerY = e.Y;
                state.PointerHeld = true;
                state.PointerPressed = true;
                state.PointerFromTouch = e.FromTouch;
                break;
            case SdlInputEventKind.MouseButtonUp when e.Button == LeftButton:
                pointerX = e.X;
                pointerY = e.Y;
                state.PointerHeld = false;
                state.PointerReleased = true;
                break;
            case SdlInputEventKind.MouseWheel:
                state.ScrollDelta += e.Y;
                break;
        }

        return false;
    }

    /// <summary>Finger events into the engine's touches; positions from 0..1 of the window to pixels, y up.</summary>
    internal static void ApplyFingers(InputState state, List<SdlInputEvent> events, int width, int height)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (SdlInputEventKind.FingerDown or SdlInputEventKind.FingerUp or SdlInputEventKind.FingerMotion))
            {
                continue;
            }

            var at = PointerCoordinates.FromWindow(e.X * width, e.Y * height, height);
            switch (e.Kind)
            {
                case SdlInputEventKind.FingerDown:
                    state.TouchDown(e.Finger, at);
                    break;
                case SdlInputEventKind.FingerUp:
                    state.TouchUp(e.Finger, at);
                    break;
                default:
                    state.TouchMove(e.Finger, at);
                    break;
            }
        }
    }

    /// <summary>SDL counts the composition cursor in characters (code points); the engine in UTF-16 units.</summary>
    internal static int CodePointsToUtf16(string text, int codePoints)
    {
        var units = 0;
        for (var i = 0; i < codePoints && units < text.Length; i++)
        {
            units += char.IsHighSurrogate(text[units]) && units + 1 < text.Length ? 2 : 1;
        }

        return units;
    }

    private void UpdateTextInput(RectF? area)
    {
        if (area is { } rect)
        {
            if (!_textInputActive)
            {
                SdlNative.StartTextInput();
                _textInputActive = true;
            }

            if (_textInputArea != rect)
            {
                var sdlRect = new SdlNative.Rect { X = (int)rect.X, Y = (int)rect.Y, W = Math.Max(1, (int)rect.Width), H = Math.Max(1, (int)rect.Height) };
                SdlNative.SetTextInputRect(ref sdlRect);
                _textInputArea = rect;
            }
        }
        else if (_textInputActive)
        {
            SdlNative.StopTextInput();
            _textInputActive = false;
            _textInputArea = null;
        }
    }
}
