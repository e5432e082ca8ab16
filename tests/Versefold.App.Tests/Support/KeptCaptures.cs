namespace Versefold.App.Tests.Support;

/// <summary>Copies a test's window captures to $VERSEFOLD_KEEP_CAPTURES, when set, so they can be looked at.</summary>
internal static class KeptCaptures
{
    public static void CopyFrom(string folder)
    {
        if (Environment.GetEnvironmentVariable("VERSEFOLD_KEEP_CAPTURES") is not { Length: > 0 } keep)
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var png in Directory.EnumerateFiles(folder, "*.png"))
        {
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
    }
}
