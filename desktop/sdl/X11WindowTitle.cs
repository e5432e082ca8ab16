using System.Text;

namespace Versefold.Desktop.Sdl;

/// <summary>
/// Writes the window's legacy title property (WM_NAME) as UTF-8. SDL converts it to the locale's
/// character set, which under a C locale turns ヨミツム into question marks or raw bytes that tools
/// reading WM_NAME show as mojibake; _NET_WM_NAME is already right.
/// </summary>
internal static class X11WindowTitle
{
    private const int PropModeReplace = 0;
    private const nint AtomWmName = 39;
    private const nint AtomWmIconName = 37;

    /// <summary>Sets WM_NAME and WM_ICON_NAME of an SDL window on X11; false when the window is not an X window.</summary>
    public static bool Set(IntPtr sdlWindow, string title)
    {
        try
        {
            if (!X11Window.TryGet(sdlWindow, out var display, out var window))
            {
                return false;
            }

            var utf8 = X11Window.XInternAtom(display, "UTF8_STRING", 0);
            var bytes = Encoding.UTF8.GetBytes(title);
            X11Window.XChangeProperty(display, window, AtomWmName, utf8, 8, PropModeReplace, bytes, bytes.Length);
            X11Window.XChangeProperty(display, window, AtomWmIconName, utf8, 8, PropModeReplace, bytes, bytes.Length);
            X11Window.XFlush(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
