using Versefold.Desktop.Rendering;
using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Shell;

/// <summary>Writes the seal icon in every size into an XDG icon folder (<c>hicolor/NxN/apps/versefold.png</c>), for ./play's desktop entry.</summary>
public static class DesktopIcons
{
    public const string Argument = "--write-icons";

    public const string IconName = "versefold";

    /// <summary>Writes the icons under <paramref name="iconsFolder"/>, each through a temporary file; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(string iconsFolder, string poemFontPath)
    {
        var face = File.ReadAllBytes(poemFontPath);
        var written = new List<string>();
        foreach (var size in SealIcon.Sizes)
        {
            var folder = Path.Combine(iconsFolder, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, IconName + ".png");
            var temp = path + ".tmp";
            using (var file = File.Create(temp))
            {
                PngEncoder.Write(file, SealIcon.Rgba(size, face), size, size);
            }

            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }

        return written;
    }
}
