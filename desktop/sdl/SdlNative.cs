/*
 * Declares the SDL2 functions used by the desktop code and decides which library file they bind
 * to. The static constructor registers Resolve before the first call can run; the runtime then
 * asks Resolve for a handle when an import is first bound. Resolve tries the paths from
 * CandidatePaths, then the system's copy. Strings and structures owned by SDL come back as raw
 * pointers, so each caller must know whether to free them.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Versefold.Desktop.Sdl;

/// <summary>
/// The few calls into the SDL2 library that MonoGame ships. The library is resolved to the
/// same file MonoGame loads, so both talk to one SDL instance (one event queue, one clipboard).
/// </summary>
internal static partial class SdlNative
{
    /// <summary>
    /// A logical name rather than a file name: Resolve compares against it to recognise these
    /// imports.
    /// </summary>
    public const string LibraryName = "SDL2";

    public const uint EventKeyDown = 0x300;
    public const uint EventKeyUp = 0x301;
    public const uint EventTextEditing = 0x302;
    public const uint EventTextInput = 0x303;
    /// <summary>
    /// Sent in place of the plain editing event for long compositions when the matching SDL hint is
    /// on; its text is a pointer the receiver frees, not an inline buffer.
    /// </summary>
    public const uint EventTextEditingExt = 0x305;

    /// <summary>
    /// Each modifier mask joins the left and right key bits, so test with a bitwise and against
    /// zero. Left Ctrl alone gives 0x0040, which overlaps 0x00C0 but does not equal it.
    /// </summary>
    public const ushort ModShift = 0x0003;
    public const ushort ModCtrl = 0x00C0;
    public const ushort ModAlt = 0x0300;

    private const string SonameLinux = "libSDL2-2.0.so.0";

    static SdlNative()
    {
        // An assembly accepts only one resolver, and a second registration throws. This one is
        // therefore also asked about imports declared in other classes here, such as those for
        // libX11.
        NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);
    }

    /// <summary>Return 1 to keep the event; the watch's result is ignored by SDL.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    /// <summary>
    /// Matches SDL_Rect, four 32-bit integers in this order; reordering the fields would corrupt
    /// the values passed both ways.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    [LibraryImport(LibraryName, EntryPoint = "SDL_GL_GetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr GlGetProcAddress(string name);

    /// <summary>
    /// Must run on the thread that set up SDL's video.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_PumpEvents")]
    public static partial void PumpEvents();

    /// <summary>
    /// The filter is a native function pointer made from an EventFilter. The garbage collector does
    /// not see SDL's copy, so keep the delegate referenced until the watch is removed. SDL may call
    /// it on whichever thread adds the event.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_AddEventWatch")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void AddEventWatch(IntPtr filter, IntPtr userData);

    /// <summary>
    /// Removes a watch only when both pointers equal those given to AddEventWatch.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_DelEventWatch")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void DelEventWatch(IntPtr filter, IntPtr userData);

    [LibraryImport(LibraryName, EntryPoint = "SDL_StartTextInput")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void StartTextInput();

    [LibraryImport(LibraryName, EntryPoint = "SDL_StopTextInput")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void StopTextInput();

    /// <summary>
    /// The rectangle is in window coordinates and tells the input method where to place its
    /// candidate list.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_SetTextInputRect")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void SetTextInputRect(ref Rect rect);

    [LibraryImport(LibraryName, EntryPoint = "SDL_IsTextInputActive")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int IsTextInputActive();

    [LibraryImport(LibraryName, EntryPoint = "SDL_GetModState")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial ushort GetModState();

    /// <summary>
    /// Returns UTF-8 memory that the caller owns and must release with Free, as SdlClipboard does
    /// in its finally block.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetClipboardText")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial IntPtr GetClipboardText();

    /// <summary>
    /// Returns 0 on success and a negative value on failure, with the reason in LastError.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int SetClipboardText(string text);

    /// <summary>
    /// Only for memory SDL allocated and handed over; pointers from Marshal's allocators belong to
    /// a different heap.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_free")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void Free(IntPtr memory);

    /// <summary>
    /// Returns 1 when the hint was set and 0 otherwise. Many hints are read only when their
    /// subsystem starts, so set those before the window exists.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_SetHint", StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial int SetHint(string name, string value);

    /// <summary>Adds an event to SDL's queue as if the system had sent it (tests of the input path).</summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_PushEvent")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int PushEvent(IntPtr sdlEvent);

    /// <summary>
    /// Points into SDL's own storage, so it must not be freed; LastError copies it into a managed
    /// string.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetError")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial IntPtr GetError();

    /// <summary>
    /// Null until video is initialised; otherwise a name such as "x11" or "wayland" that SDL keeps
    /// and the caller must not free.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetCurrentVideoDriver")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial IntPtr GetCurrentVideoDriver();

    /// <summary>
    /// Negative on failure, so check it before using it as a display index.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetWindowDisplayIndex")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int GetWindowDisplayIndex(IntPtr window);

    /// <summary>
    /// Leaves out areas the desktop reserves, such as panels, unlike GetDisplayBounds. The
    /// rectangle is meaningful only when the result is 0.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetDisplayUsableBounds")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int GetDisplayUsableBounds(int displayIndex, out Rect rect);

    [LibraryImport(LibraryName, EntryPoint = "SDL_SetWindowMinimumSize")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void SetWindowMinimumSize(IntPtr window, int width, int height);

    [LibraryImport(LibraryName, EntryPoint = "SDL_GetDisplayBounds")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int GetDisplayBounds(int displayIndex, out Rect rect);

    /// <summary>
    /// Valid display indices run from 0 to one below this count; a negative result is an error.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetNumVideoDisplays")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int GetNumVideoDisplays();

    /// <summary>Fills <paramref name="info"/> (an SDL_SysWMinfo whose first bytes hold the caller's SDL version).</summary>
    [LibraryImport(LibraryName, EntryPoint = "SDL_GetWindowWMInfo")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial int GetWindowWMInfo(IntPtr window, IntPtr info);

    /// <summary>SDL's last error message, or empty.</summary>
    public static string LastError() => Marshal.PtrToStringUTF8(GetError()) ?? string.Empty;

    /// <summary>The files tried, in MonoGame's own order: beside the app, then the runtime folder, then the system.</summary>
    internal static IEnumerable<string> CandidatePaths(string baseDirectory)
    {
        // Any process that is not Arm64 is given the x64 folder.
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // Yields only the two bundled locations; the system step is the last line of Resolve.
        yield return Path.Combine(baseDirectory, SonameLinux);
        yield return Path.Combine(baseDirectory, "runtimes", rid, "native", SonameLinux);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        // Zero hands the name back to the runtime's default search, which is how other libraries
        // of this assembly still load.
        if (name != LibraryName)
        {
            return IntPtr.Zero;
        }

        foreach (var path in CandidatePaths(AppContext.BaseDirectory))
        {
            // A file that exists but fails to load, for example one built for another
            // architecture, is skipped and the next candidate is tried.
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle))
            {
                return handle;
            }
        }

        // The bare soname leaves the search to the system loader. If that fails too, zero sends
        // the runtime to its default probing, and the call throws DllNotFoundException when
        // nothing is found.
        return NativeLibrary.TryLoad(SonameLinux, out var system) ? system : IntPtr.Zero;
    }
}
