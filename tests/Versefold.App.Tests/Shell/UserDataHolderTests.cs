/*
 * Pins how UserDataHolder takes the player's name from the settings and how it keeps its return
 * flag across scene changes. The tests write through the static Settings and read back through
 * UserDataHolder; the headless host, new for each test, supplies the engine behind both.
 */
using Versefold.App.Shell;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.Shell;

public sealed class UserDataHolderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void PlayerNameIsNanashiUntilANameIsStored()
    {
        // Makes sure the default below comes from a missing key and not from a stored name.
        Assert.False(Settings.HasKey(GlobalParam.PlayerNameKey));
        Assert.Equal("名無し", UserDataHolder.PlayerName);
    }

    [Theory]
    [InlineData("芭蕉", "芭蕉")]
    [InlineData("松尾　芭蕉", "松尾　芭蕉")]
    [InlineData(" 芭蕉 ", " 芭蕉 ")]
    [InlineData("", "名無し")]
    [InlineData("  ", "名無し")]
    [InlineData("\u3000\u3000", "名無し")]
    [InlineData("\t \u3000", "名無し")]
    public void AStoredNameIsReadAsTypedAndANameOfOnlySpacesIsNoName(string stored, string expected)
    {
        // Only a name made up entirely of white space, including the full-width space U+3000,
        // counts as none; " 芭蕉 " keeps its outer spaces, so nothing is trimmed.
        Settings.SetString("PlayerName", stored);
        Assert.Equal(expected, UserDataHolder.PlayerName);
    }

    [Fact]
    public void PlayerNameIsReadFromTheSettingsEveryTime()
    {
        Settings.SetString(GlobalParam.PlayerNameKey, "一茶");
        Assert.Equal("一茶", UserDataHolder.PlayerName);

        Settings.SetString(GlobalParam.PlayerNameKey, "蕪村");
        Assert.Equal("蕪村", UserDataHolder.PlayerName);

        // Removing the key brings the default back at once, which a cached name would prevent.
        Settings.DeleteKey(GlobalParam.PlayerNameKey);
        Assert.Equal("名無し", UserDataHolder.PlayerName);
    }

    [Fact]
    public void TheReturnFlagStartsLoweredAndOutlivesSceneChanges()
    {
        Assert.False(UserDataHolder.ReturedFromIngame);
        _host.Engine.SceneCatalog.Register("UserDataHolderTitle", _ => { });

        UserDataHolder.ReturedFromIngame = true;
        _host.LoadScene("UserDataHolderTitle");

        Assert.True(UserDataHolder.ReturedFromIngame);
    }

    [Fact]
    public void SharedConstants()
    {
        // Names already saved sit under this key, so changing it would lose them.
        Assert.Equal("PlayerName", GlobalParam.PlayerNameKey);
        Assert.Equal("<br>", GlobalParam.LyricSeparator);
    }
}
