/*
 * Translates SDL key symbols into engine key codes with one switch. Symbols not listed give
 * KeyCode.None, which DesktopInputSource drops; it tests Ctrl+Q on the raw symbol instead.
 */
using Versefold.Platform.Core.Input;

namespace Versefold.Desktop.Input;

/// <summary>SDL key symbols (layout-aware) to the engine's key codes.</summary>
internal static class SdlKeyMap
{
    /// <summary>
    /// SDL sets bit 30 on symbols of keys that have no character and keeps the scancode in the low
    /// bits, so F11, scancode 68, arrives as 0x40000044.
    /// </summary>
    private const int ScancodeMask = 1 << 30;

    public static KeyCode ToKeyCode(int sym) => sym switch
    {
        8 => KeyCode.Backspace,
        9 => KeyCode.Tab,
        13 => KeyCode.Enter,
        27 => KeyCode.Escape,
        32 => KeyCode.Space,
        127 => KeyCode.Delete,
        'a' => KeyCode.A,
        'c' => KeyCode.C,
        'v' => KeyCode.V,
        'x' => KeyCode.X,
        'z' => KeyCode.Z,
        ScancodeMask | 68 => KeyCode.F11,
        ScancodeMask | 69 => KeyCode.F12,
        ScancodeMask | 74 => KeyCode.Home,
        ScancodeMask | 75 => KeyCode.PageUp,
        ScancodeMask | 77 => KeyCode.End,
        ScancodeMask | 78 => KeyCode.PageDown,
        ScancodeMask | 79 => KeyCode.Right,
        ScancodeMask | 80 => KeyCode.Left,
        ScancodeMask | 81 => KeyCode.Down,
        ScancodeMask | 82 => KeyCode.Up,
        ScancodeMask | 88 => KeyCode.Enter, // keypad Enter
        _ => KeyCode.None,
    };
}
