namespace Versefold.Desktop.Input;

/// <summary>
/// One decoded SDL event. <see cref="Text"/> for text and composition; <see cref="Start"/> and
/// <see cref="Length"/> the composition's cursor and selection (in characters, as SDL counts them);
/// <see cref="KeySym"/>, <see cref="Repeat"/> and the modifier keys <see cref="Mod"/> for keys; <see cref="X"/>, <see cref="Y"/> window
/// pixels (top-left origin) for the mouse, or the wheel's steps for a wheel event; for a finger,
/// <see cref="X"/> and <see cref="Y"/> are 0..1 across the window (top-left origin) and
/// <see cref="Finger"/> names the finger. <see cref="FromTouch"/> marks mouse events SDL made from a touch.
/// </summary>
internal readonly record struct SdlInputEvent(
    SdlInputEventKind Kind,
    string Text = "",
    int Start = 0,
    int Length = 0,
    int KeySym = 0,
    bool Repeat = false,
    int Button = 0,
    float X = 0,
    float Y = 0,
    int Mod = 0,
    long Finger = 0,
    bool FromTouch = false);
