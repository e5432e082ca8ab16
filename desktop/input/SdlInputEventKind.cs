namespace Versefold.Desktop.Input;

/// <summary>The SDL events the desktop input reads.</summary>
internal enum SdlInputEventKind
{
    KeyDown,
    KeyUp,
    TextInput,
    TextEditing,
    MouseMotion,
    MouseButtonDown,
    MouseButtonUp,
    MouseWheel,
    FingerDown,
    FingerUp,
    FingerMotion,
}
