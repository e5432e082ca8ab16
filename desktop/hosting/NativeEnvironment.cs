using System.Runtime.InteropServices;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// The process environment as native libraries see it. .NET's Environment.SetEnvironmentVariable
/// only changes the managed copy, which SDL and Mesa never read.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    /// <summary>Sets <paramref name="name"/> only when nobody set it before us.</summary>
    public static void SetDefault(string name, string value)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)))
        {
            Set(name, value);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
