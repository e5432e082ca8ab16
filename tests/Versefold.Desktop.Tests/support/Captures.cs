namespace Versefold.Desktop.Tests.Support;

/// <summary>Copies a test's PNGs (and recorded WAVE files) to <c>VERSEFOLD_KEEP_CAPTURES</c> when set, to look at them after the run.</summary>
internal static class Captures
{
    public static void Keep(string folder)
    {
        if (Environment.GetEnvironmentVariable("VERSEFOLD_KEEP_CAPTURES") is not { Length: > 0 } keep)
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".png", StringComparison.Ordinal) || file.EndsWith(".wav", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
            }
        }
    }
}
