/*
 * Checks how the desktop share sheet puts text and link on the clipboard and saves a picture, and
 * how the pictures folder is chosen. The sheet tests work in a temporary folder that is deleted
 * afterwards, and examine both the returned outcome and what is left on disk. The folder test
 * changes environment variables, so it runs in a child process. One theory covers the joining of
 * text and link without a sheet.
 */
using Versefold.App.Tests.Compose;
using Versefold.Platform.Share;
using Versefold.Platform.UI;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Share;

public sealed class DesktopShareSheetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-share-").FullName;
    private readonly ClipboardService _clipboard = new();
    private readonly FixedClock _clock = new(new DateTime(2019, 5, 1, 12, 34, 56), TimeSpan.FromHours(9));

    /// <summary>
    /// The folder is not created here, so its existence later shows what the sheet did.
    /// </summary>
    private string Pictures => Path.Combine(_folder, "Pictures", PicturesFolder.GameFolderName);

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_text_and_link_go_to_the_clipboard_and_each_poem_keeps_one_picture()
    {
        var sheet = new DesktopShareSheet(_clipboard, () => Pictures, _clock);
        var image = Picture("image.png", [1, 2, 3]);

        var first = sheet.Share("一句\n", "https://example.test/s", image);
        // The source changes between two shares of the same poem, so the saved bytes reveal
        // whether the second share replaced the first picture.
        File.WriteAllBytes(image, [4, 5]);
        var again = sheet.Share("一句\n", "https://example.test/s", image);
        var other = sheet.Share("別の句\n", "https://example.test/s", image);

        Assert.Equal("別の句\nhttps://example.test/s", _clipboard.GetText());
        // The file name comes from the text, which is why one poem maps to one file and another
        // poem to a second.
        Assert.Equal(new ShareOutcome(true, Path.Combine(Pictures, DesktopShareSheet.PictureName("一句\n")), null), first);
        Assert.Matches(@"^ヨミツム-[0-9a-f]{12}\.png$", Path.GetFileName(first.SavedPicture));
        Assert.Equal(first.SavedPicture, again.SavedPicture);
        Assert.NotEqual(first.SavedPicture, other.SavedPicture);
        // The poem shared again has its newest picture, and no copy per press.
        Assert.Equal([4, 5], File.ReadAllBytes(first.SavedPicture!));
        // Three shares leave two files, since the first two have the same text.
        Assert.Equal(2, Directory.GetFiles(Pictures).Length);
    }

    [Fact]
    public void A_missing_picture_still_copies_the_text_and_says_what_is_missing()
    {
        var sheet = new DesktopShareSheet(_clipboard, () => Pictures, _clock);

        var outcome = sheet.Share("一句\n", "https://example.test/s", Path.Combine(_folder, "none.png"));

        Assert.True(outcome.TextCopied);
        Assert.Null(outcome.SavedPicture);
        Assert.Contains("none.png", outcome.Problem);
        // With no picture to save, not even an empty folder may be left behind.
        Assert.False(Directory.Exists(Pictures));
        Assert.Equal("一句\nhttps://example.test/s", _clipboard.GetText());
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_is_reported_and_leaves_no_half_file()
    {
        // A plain file in the folder's place makes creating anything below it fail, whatever
        // rights the user running the test has.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var sheet = new DesktopShareSheet(_clipboard, () => Path.Combine(blocked, PicturesFolder.GameFolderName), _clock);

        var outcome = sheet.Share("一句\n", "", Picture("image.png", [1]));

        Assert.True(outcome.TextCopied);
        Assert.Null(outcome.SavedPicture);
        Assert.NotNull(outcome.Problem);
        Assert.Equal("一句\n", _clipboard.GetText());
        // Lists the whole temporary folder, so a partly written picture would show up as an extra
        // entry.
        Assert.Equal(["blocked", "image.png"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// A line feed is added only where the text lacks one. An empty link leaves the text as it is,
    /// and an empty text gives the link without a blank line before it.
    /// </summary>
    [Theory]
    [InlineData("一句\n", "https://l", "一句\nhttps://l")]
    [InlineData("一句", "https://l", "一句\nhttps://l")]
    [InlineData("一句\n", "", "一句\n")]
    [InlineData("", "https://l", "https://l")]
    public void The_link_follows_the_text_on_a_line_of_its_own(string text, string link, string expected) =>
        Assert.Equal(expected, DesktopShareSheet.JoinTextAndLink(text, link));

    // The variable, the line of user-dirs.dirs and the folder expected (~ the home folder), joined by "|".
    [Theory]
    [InlineData("|XDG_PICTURES_DIR=\"$HOME/ピクチャ\"|~/ピクチャ/ヨミツム")]
    [InlineData("/data/pics|XDG_PICTURES_DIR=\"$HOME/ピクチャ\"|/data/pics/ヨミツム")]
    [InlineData("|XDG_PICTURES_DIR=\"/mnt/photos\"|/mnt/photos/ヨミツム")]
    [InlineData("||~/Pictures/ヨミツム")]
    [InlineData("relative/pics||~/Pictures/ヨミツム")]
    public void The_pictures_folder_follows_the_variable_then_user_dirs_then_the_home_folder(string fixture) => OwnProcess.RunWith(fixture, () =>
    {
        // The first part is the variable, the second the config line, the third the expected path.
        // "||~/Pictures/ヨミツム" gives two empty parts, so neither source is set and the default
        // below the home folder applies.
        var parts = fixture.Split('|');
        var home = Directory.CreateTempSubdirectory("versefold-home-").FullName;
        try
        {
            // An empty part means no file at all, which is a different case from a file without
            // the entry.
            if (parts[1].Length > 0)
            {
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + parts[1] + "\n");
            }

            // This child process's own environment: the framework reads it on each call.
            Environment.SetEnvironmentVariable("HOME", home);
            // Cleared so that a value inherited from the machine cannot lead the lookup away from
            // the .config folder made above.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            // Null removes the variable. A relative value such as relative/pics is set as given
            // and has to be passed over.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", parts[0].Length > 0 ? parts[0] : null);

            Assert.Equal(parts[2].Replace("~", home, StringComparison.Ordinal), PicturesFolder.FromEnvironment());
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    });

    private string Picture(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
