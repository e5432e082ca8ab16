/*
 * Checks how the documents folder is resolved from an XDG variable, a user-dirs.dirs file and the
 * home folder. Resolve receives a lookup function and a home path, so the tests feed it a
 * dictionary and a temporary folder and leave the process's own environment alone.
 */
using Versefold.Platform.Share;

namespace Versefold.App.Tests.Share;

public sealed class DocumentsFolderTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("versefold-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// A usable value is an absolute path. An empty or relative variable is passed over, and a
    /// config entry that is relative or names just the home folder ends at ~/Documents.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases => new()
    {
        // XDG_DOCUMENTS_DIR, the line of user-dirs.dirs, expected (~ is the home folder)
        { "/srv/docs", "XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"", "/srv/docs" },
        { null, "XDG_DOCUMENTS_DIR=\"$HOME/ドキュメント\"", "~/ドキュメント" },
        { "", "  XDG_DOCUMENTS_DIR=\"/mnt/papers\"", "/mnt/papers" },
        { "relative/docs", null, "~/Documents" },
        { null, "XDG_DOCUMENTS_DIR=\"$HOME/\"", "~/Documents" },
        { null, "XDG_MUSIC_DIR=\"$HOME/Music\"", "~/Documents" },
        { null, "XDG_DOCUMENTS_DIR=\"docs\"", "~/Documents" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_documents_folder_follows_the_xdg_rules(string? variable, string? userDirsLine, string expected)
    {
        if (userDirsLine is not null)
        {
            Directory.CreateDirectory(Path.Combine(_home, ".config"));
            File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirsLine + "\n");
        }

        var environment = new Dictionary<string, string?> { ["XDG_DOCUMENTS_DIR"] = variable };
        // Names missing from the dictionary give null, so XDG_CONFIG_HOME counts as unset and the
        // file is read from .config.
        var folder = DocumentsFolder.Resolve(name => environment.GetValueOrDefault(name), _home);

        Assert.Equal(expected.Replace("~", _home, StringComparison.Ordinal), folder);
    }

    [Fact]
    public void A_config_home_of_its_own_is_where_user_dirs_is_read()
    {
        var config = Path.Combine(_home, "elsewhere");
        Directory.CreateDirectory(config);
        // $HOME still means the home folder, not the folder this file lies in.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Papers\"\n");
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };

        Assert.Equal(Path.Combine(_home, "Papers"), DocumentsFolder.Resolve(name => environment.GetValueOrDefault(name), _home));
    }
}
