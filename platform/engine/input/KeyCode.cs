namespace Versefold.Platform.Core.Input;

/// <summary>The keys the game reacts to; hosts map their own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    V,
    X,
    Z,
    F12,
    F11,
}
