using System.Diagnostics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// Finds the TrueType files of the two faces: in <c>VERSEFOLD_FONT_DIR</c> when it is set,
/// else under the system font folder, else through fontconfig. Collections (.ttc) are never
/// taken: the rasterizer cannot read them.
/// </summary>
public sealed class FontLocator
{
    public const string FontDirVariable = "VERSEFOLD_FONT_DIR";

    public const string Packages = "fonts-ipaexfont-mincho fonts-ipaexfont-gothic";

    /// <summary>The Debian packages of the fallback faces: CJK extension planes (𠮷, 𩸽) and symbols and emoji in outline form.</summary>
    public const string FallbackPackages = "fonts-ipamj-mincho fonts-hanazono fonts-symbola";

    // Tried in this order after the main face: the MJ Mincho's ideographs, Hanazono's extension planes, Symbola's emoji.
    private static readonly string[][] s_fallbackFiles =
    {
        new[] { "ipamjm.ttf" },
        new[] { "HanaMinB.ttf" },
        new[] { "Symbola_hint.ttf", "Symbola.ttf" },
    };

    private static readonly string[] s_minchoFiles = { "ipaexm.ttf", "fonts-japanese-mincho.ttf", "ipam.ttf" };
    private static readonly string[] s_gothicFiles = { "ipaexg.ttf", "fonts-japanese-gothic.ttf", "ipag.ttf" };
    private static readonly string[] s_minchoFamilies = { "IPAexMincho", "IPAMincho" };
    private static readonly string[] s_gothicFamilies = { "IPAexGothic", "IPAGothic" };

    private readonly string? _fontDir;
    private readonly IReadOnlyList<string> _systemRoots;
    private readonly Func<IReadOnlyList<string>> _fontconfig;

    /// <param name="fontDir">The override folder; when set, only this folder is searched.</param>
    /// <param name="systemRoots">Folders searched recursively when no override is set.</param>
    /// <param name="fontconfig">Lines of <c>fc-list :lang=ja</c>, asked only when the folders have nothing.</param>
    public FontLocator(string? fontDir, IReadOnlyList<string> systemRoots, Func<IReadOnlyList<string>> fontconfig)
    {
        _fontDir = string.IsNullOrWhiteSpace(fontDir) ? null : fontDir;
        _systemRoots = systemRoots;
        _fontconfig = fontconfig;
    }

    /// <summary>The locator of this machine: the environment override, /usr/share/fonts and the user's fonts, fc-list.</summary>
    public static FontLocator FromEnvironment()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }

        return new FontLocator(Environment.GetEnvironmentVariable(FontDirVariable), roots, RunFcList);
    }

    /// <summary>Path of the .ttf file of <paramref name="face"/>; throws <see cref="FontNotFoundException"/> when there is none.</summary>
    public string Locate(FontFace face)
    {
        var files = face == FontFace.Poem ? s_minchoFiles : s_gothicFiles;
        var families = face == FontFace.Poem ? s_minchoFamilies : s_gothicFamilies;
        var faceName = face == FontFace.Poem ? "Mincho (IPAex Mincho, for poems)" : "Gothic (IPAex Gothic, for the interface)";

        if (_fontDir != null)
        {
            var inDir = FindIn(new[] { _fontDir }, files);
            return inDir ?? throw new FontNotFoundException(
                $"No {faceName} font in {FontDirVariable}={_fontDir}: expected one of {string.Join(", ", files)}. " +
                $"Put the .ttf file there, or unset {FontDirVariable} and install the Debian packages: {Packages}.");
        }

        var found = FindIn(_systemRoots, files) ?? FindByFontconfig(families);
        return found ?? throw new FontNotFoundException(
            $"No {faceName} font found in {string.Join(", ", _systemRoots)} or by fc-list. " +
            $"Install the Debian packages: sudo apt-get install {Packages} " +
            $"(or set {FontDirVariable} to a folder with {files[0]}).");
    }

    /// <summary>
    /// The TrueType files of the fallback faces found here, in the order they are tried; none is
    /// required (a character no face has draws as nothing). The override folder is searched first.
    /// </summary>
    public IReadOnlyList<string> LocateFallbacks()
    {
        var roots = _fontDir == null ? _systemRoots : new[] { _fontDir }.Concat(_systemRoots).ToList();
        var found = new List<string>();
        foreach (var files in s_fallbackFiles)
        {
            if (FindIn(roots, files) is { } path)
            {
                found.Add(path);
            }
        }

        return found;
    }

    private static string? FindIn(IEnumerable<string> roots, string[] files)
    {
        foreach (var name in files)
        {
            foreach (var root in roots)
            {
                if (!Directory.Exists(root))
                {
                    continue;
                }

                var direct = Path.Combine(root, name);
                if (File.Exists(direct))
                {
                    return direct;
                }

                var nested = SafeEnumerate(root, name).FirstOrDefault();
                if (nested != null)
                {
                    return nested;
                }
            }
        }

        return null;
    }

    private static IEnumerable<string> SafeEnumerate(string root, string name)
    {
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
            return Directory.EnumerateFiles(root, name, options).Order(StringComparer.Ordinal).ToList();
        }
        catch (IOException)
        {
            return Array.Empty<string>();
        }
    }

    private string? FindByFontconfig(string[] families)
    {
        // fc-list prints "path: Family,Localized:style=..."; keep TrueType files of a wanted family.
        foreach (var line in _fontconfig())
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var path = line[..colon];
            var family = line[(colon + 2)..];
            if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                && families.Any(f => family.StartsWith(f + ",", StringComparison.Ordinal) || family.StartsWith(f + ":", StringComparison.Ordinal))
                && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static IReadOnlyList<string> RunFcList()
    {
        try
        {
            var info = new ProcessStartInfo("fc-list", ":lang=ja")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process == null)
            {
                return Array.Empty<string>();
            }

            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return Array.Empty<string>();
        }
    }
}
