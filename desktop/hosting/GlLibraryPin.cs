using System.Runtime.InteropServices;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// Keeps the GL libraries loaded for the life of the process. MonoGame looks up GL entry points
/// once per process, but SDL unloads the libraries when a window closes; a later window in the
/// same process (tests open several, one after another) would then call into unmapped code.
/// </summary>
internal static class GlLibraryPin
{
    private static readonly string[] s_libraries = { "libGLdispatch.so.0", "libEGL.so.1", "libEGL_mesa.so.0", "libGL.so.1", "libGLX.so.0", "libGLESv2.so.2" };
    private static bool s_pinned;

    public static void Pin()
    {
        if (s_pinned || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_pinned = true;
        foreach (var name in s_libraries)
        {
            // Never freed on purpose; a library that is not installed is simply not pinned.
            NativeLibrary.TryLoad(name, out _);
        }
    }
}
