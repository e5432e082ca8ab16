using System.Runtime.InteropServices;
using System.Text;

namespace Versefold.Desktop.Sdl;

/// <summary>
/// The X window behind an SDL window, and the properties SDL leaves as a window manager should not see them:
/// the window class (SDL names it after the executable, "dotnet"), the icons, the transient hint.
/// </summary>
internal static partial class X11Window
{
    private const string X11 = "libX11.so.6";
    private const int SysWmX11 = 2;
    private const int PropModeReplace = 0;
    private const nint AtomCardinal = 6;
    private const nint AtomString = 31;
    private const nint AtomWmClass = 67;
    private const nint AtomWmTransientFor = 68;

    /// <summary>The X display and window of an SDL window; false when it is not an X window.</summary>
    public static bool TryGet(IntPtr sdlWindow, out IntPtr display, out IntPtr window)
    {
        display = IntPtr.Zero;
        window = IntPtr.Zero;
        if (sdlWindow == IntPtr.Zero)
        {
            return false;
        }

        // SDL_SysWMinfo: the version SDL compares with its own, the subsystem, then the X display and window.
        var info = Marshal.AllocHGlobal(512);
        try
        {
            for (var i = 0; i < 512; i++)
            {
                Marshal.WriteByte(info, i, 0);
            }

            Marshal.WriteByte(info, 0, 2);
            Marshal.WriteByte(info, 1, 0);
            Marshal.WriteByte(info, 2, 22);
            if (SdlNative.GetWindowWMInfo(sdlWindow, info) == 0 || Marshal.ReadInt32(info, 4) != SysWmX11)
            {
                return false;
            }

            display = Marshal.ReadIntPtr(info, 8);
            window = Marshal.ReadIntPtr(info, 16);
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }

    /// <summary>Sets WM_CLASS (instance and class name), drops WM_TRANSIENT_FOR and offers the icons; false off X.</summary>
    public static bool SetIdentity(IntPtr sdlWindow, string instance, string className, IReadOnlyList<(int Size, uint[] Argb)> icons)
    {
        try
        {
            if (!TryGet(sdlWindow, out var display, out var window))
            {
                return false;
            }

            var names = Encoding.ASCII.GetBytes(instance + "\0" + className + "\0");
            XChangeProperty(display, window, AtomWmClass, AtomString, 8, PropModeReplace, names, names.Length);

            // A window transient for the root is a dialog to some window managers; the game's window is the main one.
            XDeleteProperty(display, window, AtomWmTransientFor);

            if (icons.Count > 0)
            {
                // _NET_WM_ICON: width, height, then ARGB pixels, for each size; format 32 travels as C longs.
                var data = new List<nint>();
                foreach (var (size, argb) in icons)
                {
                    data.Add(size);
                    data.Add(size);
                    data.AddRange(argb.Select(p => (nint)p));
                }

                var values = data.ToArray();
                XChangePropertyLongs(display, window, XInternAtom(display, "_NET_WM_ICON", 0), AtomCardinal, 32, PropModeReplace, values, values.Length);
            }

            XFlush(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True when a window manager runs on the window's screen (it names itself on the root window).</summary>
    public static bool HasWindowManager(IntPtr sdlWindow)
    {
        try
        {
            if (!TryGet(sdlWindow, out var display, out _))
            {
                return false;
            }

            var check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
            if (check == 0)
            {
                return false;
            }

            var status = XGetWindowProperty(display, XDefaultRootWindow(display), check, 0, 1, 0, 0,
                out _, out _, out var items, out _, out var value);
            if (value != IntPtr.Zero)
            {
                XFree(value);
            }

            return status == 0 && items > 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    internal static partial int XChangeProperty(IntPtr display, IntPtr window, nint property, nint type, int format, int mode, byte[] data, int elements);

    [LibraryImport(X11, EntryPoint = "XChangeProperty")]
    private static partial int XChangePropertyLongs(IntPtr display, IntPtr window, nint property, nint type, int format, int mode, nint[] data, int elements);

    [LibraryImport(X11)]
    private static partial int XDeleteProperty(IntPtr display, IntPtr window, nint property);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr value);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    internal static partial int XFlush(IntPtr display);
}
