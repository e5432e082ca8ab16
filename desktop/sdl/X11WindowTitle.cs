using System.Runtime.InteropServices;
using System.Text;

namespace Versefold.Desktop.Sdl;

/// <summary>
/// Writes the window's legacy title property (WM_NAME) as UTF-8. SDL converts it to the locale's
/// character set, which under a C locale turns ヨミツム into question marks or raw bytes that tools
/// reading WM_NAME show as mojibake; _NET_WM_NAME is already right.
/// </summary>
internal static partial class X11WindowTitle
{
    private const string X11 = "libX11.so.6";
    private const int SysWmX11 = 2;
    private const int PropModeReplace = 0;
    private const nint AtomWmName = 39;
    private const nint AtomWmIconName = 37;

    /// <summary>Sets WM_NAME and WM_ICON_NAME of an SDL window on X11; false when the window is not an X window.</summary>
    public static bool Set(IntPtr sdlWindow, string title)
    {
        if (sdlWindow == IntPtr.Zero)
        {
            return false;
        }

        // SDL_SysWMinfo: the version SDL compares with its own, the subsystem, then the X display and window.
        var info = Marshal.AllocHGlobal(512);
        try
        {
            Clear(info, 512);
            Marshal.WriteByte(info, 0, 2);
            Marshal.WriteByte(info, 1, 0);
            Marshal.WriteByte(info, 2, 22);
            if (SdlNative.GetWindowWMInfo(sdlWindow, info) == 0 || Marshal.ReadInt32(info, 4) != SysWmX11)
            {
                return false;
            }

            var display = Marshal.ReadIntPtr(info, 8);
            var window = Marshal.ReadIntPtr(info, 16);
            var utf8 = XInternAtom(display, "UTF8_STRING", 0);
            var bytes = Encoding.UTF8.GetBytes(title);
            XChangeProperty(display, window, AtomWmName, utf8, 8, PropModeReplace, bytes, bytes.Length);
            XChangeProperty(display, window, AtomWmIconName, utf8, 8, PropModeReplace, bytes, bytes.Length);
            XFlush(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }

    private static void Clear(IntPtr memory, int length)
    {
        for (var i = 0; i < length; i++)
        {
            Marshal.WriteByte(memory, i, 0);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(IntPtr display, IntPtr window, nint property, nint type, int format, int mode, byte[] data, int elements);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}
