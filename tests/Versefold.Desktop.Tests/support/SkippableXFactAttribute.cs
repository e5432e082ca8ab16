namespace Versefold.Desktop.Tests.Support;

/// <summary>A fact that needs Xvfb and xdotool (the test packages of scripts/ensure-deps.sh); skipped with the reason when they are missing.</summary>
public sealed class SkippableXFactAttribute : FactAttribute
{
    public SkippableXFactAttribute(params string[] moreTools)
    {
        var missing = new[] { "Xvfb", "xdotool" }.Concat(moreTools).Where(tool => !OnPath(tool)).ToList();
        if (missing.Count > 0)
        {
            Skip = $"needs {string.Join(" and ", missing)} (Debian packages xvfb, xdotool, x11-utils, x11-xserver-utils, openbox, ibus, ibus-mozc, dbus)";
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
