/*
 * Checks how FontLocator picks a font file for each face, and what the error says when it finds
 * none. The locator takes an override folder, a list of folders to search and a function that
 * returns fontconfig lines; the tests vary these three to reach each source in turn. The last two
 * tests go further, into DesktopHost.Run and FontLibrary.Load, to see that a missing or unreadable
 * font surfaces as the same FontNotFoundException. Several tests need the IPAex fonts installed on
 * the machine.
 */
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Rendering;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// These paths must exist on the machine: one test copies the Gothic file, and others expect
    /// the locator to return them.
    /// </summary>
    private const string SystemMincho = "/usr/share/fonts/opentype/ipaexfont-mincho/ipaexm.ttf";
    private const string SystemGothic = "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "versefold-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLocatorTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The constructor has created the folder, so deleting needs no check.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The rows cover subfolders, a file known by "mincho" in its name, a Gothic file that must not
    /// stand in for the Poem face, and a .ttc collection that must be refused.
    /// </summary>
    public static TheoryData<string[], FontFace, string?> OverrideFolders => new()
    {
        // Files in the folder, face asked for, file expected (null: an error).
        { new[] { "ipaexm.ttf", "ipaexg.ttf" }, FontFace.Poem, "ipaexm.ttf" },
        { new[] { "ipaexm.ttf", "ipaexg.ttf" }, FontFace.Ui, "ipaexg.ttf" },
        { new[] { "sub/deeper/ipaexg.ttf" }, FontFace.Ui, "sub/deeper/ipaexg.ttf" },
        { new[] { "fonts-japanese-mincho.ttf" }, FontFace.Poem, "fonts-japanese-mincho.ttf" },
        { new[] { "ipaexg.ttf" }, FontFace.Poem, null },
        { new[] { "ipaexm.ttc" }, FontFace.Poem, null },
        { Array.Empty<string>(), FontFace.Ui, null },
    };

    [Theory]
    [MemberData(nameof(OverrideFolders))]
    public void The_override_folder_is_the_only_place_searched(string[] files, FontFace face, string? expected)
    {
        // One zero byte is enough as content, because locating a font goes by its name and does
        // not read the file.
        foreach (var file in files)
        {
            var path = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[] { 0 });
        }

        // The system fonts exist on this machine; with an override they must not be taken.
        var locator = new FontLocator(_root, new[] { "/usr/share/fonts" }, () => new[] { $"{SystemMincho}: IPAexMincho,IPAex明朝:style=Regular" });

        // Where a file is expected, its full path must come back. Otherwise the error has to name
        // the variable, the folder searched and the packages to install.
        if (expected != null)
        {
            Assert.Equal(Path.Combine(_root, expected), locator.Locate(face));
            return;
        }

        var error = Assert.Throws<FontNotFoundException>(() => locator.Locate(face));
        Assert.Contains(FontLocator.FontDirVariable, error.Message, StringComparison.Ordinal);
        Assert.Contains(_root, error.Message, StringComparison.Ordinal);
        Assert.Contains("fonts-ipaexfont-mincho fonts-ipaexfont-gothic", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_files_in_the_folders_fontconfig_answers_and_collections_are_skipped()
    {
        // The first line names the right family but is a .ttc, so the later .ttf must win. Gothic
        // stands before Mincho to show that the family decides, not the position.
        var lines = new[]
        {
            "/nowhere/ipaexm.ttc: IPAexMincho,IPAex明朝:style=Regular",
            $"{SystemGothic}: IPAexGothic,IPAexゴシック:style=Regular",
            $"{SystemMincho}: IPAexMincho,IPAex明朝:style=Regular",
        };
        // With no override and an empty search folder, the fontconfig lines are the one source
        // left.
        var locator = new FontLocator(null, new[] { _root }, () => lines);

        Assert.Equal(SystemMincho, locator.Locate(FontFace.Poem));
        Assert.Equal(SystemGothic, locator.Locate(FontFace.Ui));
    }

    [Fact]
    public void With_nothing_anywhere_the_error_says_which_packages_to_install()
    {
        // A collection is the sole candidate here, and it does not count as a find.
        var locator = new FontLocator(null, new[] { _root }, () => new[] { "/nowhere/NotoSansCJK.ttc: Noto Sans CJK JP:style=Regular" });

        var error = Assert.Throws<FontNotFoundException>(() => locator.Locate(FontFace.Poem));

        Assert.Contains("Mincho", error.Message, StringComparison.Ordinal);
        Assert.Contains("apt-get install fonts-ipaexfont-mincho fonts-ipaexfont-gothic", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_machine_fonts_are_found_where_the_debian_packages_put_them()
    {
        // Fontconfig gives no lines, so the files must be found by walking the folder.
        var locator = new FontLocator(null, new[] { "/usr/share/fonts" }, Array.Empty<string>);

        Assert.EndsWith(".ttf", locator.Locate(FontFace.Poem), StringComparison.Ordinal);
        Assert.EndsWith(".ttf", locator.Locate(FontFace.Ui), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_face_stops_the_host_before_any_window_opens()
    {
        var driver = new DrawListDriver(_ => new DrawList());
        var options = new DesktopHostOptions { Offscreen = true, MaxFrames = 1, Fonts = new FontLocator(_root, Array.Empty<string>(), Array.Empty<string>) };

        var error = Assert.Throws<FontNotFoundException>(() => DesktopHost.Run(driver, options));

        Assert.Contains("fonts-ipaexfont-mincho", error.Message, StringComparison.Ordinal);
        // The driver never received a host, which shows that the fonts are looked up before the
        // host is handed over.
        Assert.Null(driver.Host);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_a_clear_error_too()
    {
        // The name satisfies the locator, so the failure comes from loading the content. A real
        // Gothic file beside it leaves this one as the sole cause.
        File.WriteAllText(Path.Combine(_root, "ipaexm.ttf"), "not a font");
        File.Copy(SystemGothic, Path.Combine(_root, "ipaexg.ttf"));

        var error = Assert.Throws<FontNotFoundException>(() => FontLibrary.Load(new FontLocator(_root, Array.Empty<string>(), Array.Empty<string>)));

        Assert.Contains("ipaexm.ttf", error.Message, StringComparison.Ordinal);
    }
}
