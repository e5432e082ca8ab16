namespace Versefold.Desktop.Tests.Support;

/// <summary>Copies a test's PNGs to <c>VERSEFOLD_KEEP_CAPTURES</c> when set, to look at them after the run.</summary>
internal static class Captures
{
    public static void Keep(string folder)
    {
        if (Environment.GetEnvironmentVariable("VERSEFOLD_KEEP_CAPTURES") is not { Length: > 0 } keep)
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var png in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories))
        {
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
    }
}
