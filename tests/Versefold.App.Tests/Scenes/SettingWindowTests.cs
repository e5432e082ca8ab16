/*
 * Drives the settings window through a headless shell to check how the player name is shown, cut,
 * stored and read back. The constructor boots to the title, and OpenWindow then clicks the
 * settings button and waits out the fade before a test types, pastes or confirms text. A confirmed
 * name is checked in the engine's settings, in UserDataHolder and on the label, which have to
 * agree. The last theory calls PlayerNameRule directly and needs no window.
 */
using Versefold.App.Shell;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Scenes;

public sealed class SettingWindowTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public SettingWindowTests()
    {
        _shell.BootToTitle();
        // Lets the title's fade-in finish, so the click on the settings button meets a title that
        // has settled.
        Host.RunSeconds(0.6f);
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// The limit counts UTF-16 units, not characters. "𠮷" takes two, so "𠮷野家の𠮷田" is exactly eight
    /// and stays whole, while "あいうえおかき𠮷" is nine and loses the whole pair, leaving seven.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "よみびと", "よみびと" },
        { "あいうえおかきく", "あいうえおかきく" },
        { "あいうえおかきくけこ", "あいうえおかきく" },
        { "𠮷野家の𠮷田", "𠮷野家の𠮷田" },
        { "あいうえおかき𠮷", "あいうえおかき" },
        { "Basho 1644", "Basho 16" },
    };

    [Fact]
    public void Opening_shows_the_default_name_until_one_is_stored()
    {
        OpenWindow();
        Assert.Equal("名無し", Host.ReadLabel("DefaultName"));
        Assert.Equal(1, Host.FindUI<CanvasGroup>(nameof(SettingWindow)).Alpha);

        Host.Click("SettingWindow/Panel/Face/CloseButton");
        Host.RunSeconds(0.6f);
        Assert.False(Host.IsShown(nameof(SettingWindow)));

        _shell.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "芭蕉");
        OpenWindow();
        Assert.Equal("芭蕉", Host.ReadLabel("DefaultName"));
    }

    [Fact]
    public void Opening_again_while_the_window_fades_out_leaves_it_open()
    {
        OpenWindow();
        var window = _shell.Engine.FindFirstObjectOfType<SettingWindow>()!;
        window.Close();
        // Shorter than the 0.6 seconds other tests allow for a fade, so the window reopens midway.
        // The full second afterwards gives a leftover of the closing fade time to hide the window
        // if Open failed to stop it.
        Host.RunSeconds(0.2f);
        window.Open();
        Host.RunSeconds(1);

        Assert.True(Host.IsShown(nameof(SettingWindow)));
        Assert.Equal(1, Host.FindUI<CanvasGroup>(nameof(SettingWindow)).Alpha);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_is_stored_and_shown_whole_characters_within_eight_units(string typed, string stored)
    {
        OpenWindow();
        Host.TypeInto("NameInputField", typed, confirm: true);

        Assert.Equal(stored, _shell.Engine.Settings.GetString(GlobalParam.PlayerNameKey, "unset"));
        Assert.Equal(stored, UserDataHolder.PlayerName);
        Assert.Equal(stored, Host.ReadLabel("DefaultName"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u3000\u3000")]
    [InlineData("\t\u3000 ")]
    public void A_name_of_only_spaces_is_no_name_and_poems_go_out_as_nanashi(string typed)
    {
        // A name is stored first, so the empty string found later shows that the blank input
        // overwrote it.
        _shell.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "芭蕉");
        OpenWindow();
        Host.TypeInto("NameInputField", typed, confirm: true);

        // The fallback "unset" tells a stored empty string from a missing key.
        Assert.Equal("", _shell.Engine.Settings.GetString(GlobalParam.PlayerNameKey, "unset"));
        Assert.Equal("名無し", UserDataHolder.PlayerName);
        Assert.Equal("名無し", Host.ReadLabel("DefaultName"));
    }

    [Fact]
    public void A_pasted_name_keeps_to_the_limit_and_survives_a_new_window()
    {
        Clipboard.SetText("正岡子規と高浜虚子\n");
        OpenWindow();
        Host.Click("NameInputField");
        // The pasted text has nine characters and a line feed. Eight characters remain, and the
        // line feed must not reach the stored name.
        Host.PressKey(KeyCode.V, control: true);
        Host.PressKey(KeyCode.Enter);
        Assert.Equal("正岡子規と高浜虚", UserDataHolder.PlayerName);

        // Stored in the settings file, not only in memory.
        Assert.True(_shell.Engine.Settings.Save());
        var reread = new SettingsStore(_shell.Engine.Paths.SettingsFile, _shell.Engine.Log);
        Assert.Equal("正岡子規と高浜虚", reread.GetString(GlobalParam.PlayerNameKey, "unset"));
    }

    [Fact]
    public void A_longer_confirmed_text_is_cut_before_a_pair_that_would_be_split()
    {
        OpenWindow();
        var field = Host.FindUI<TextField>("NameInputField");

        // Raising the event directly skips typing, so the handler itself has to cut. Seven kana
        // and two pairs make eleven units, and a plain cut at eight would split the first pair.
        field.OnEndEdit.Invoke("あいうえおかき𠮷𠮷");
        Assert.Equal("あいうえおかき", UserDataHolder.PlayerName);
        field.OnEndEdit.Invoke("あいうえおかきくけ");
        Assert.Equal("あいうえおかきく", UserDataHolder.PlayerName);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("12345678", "12345678")]
    [InlineData("123456789", "12345678")]
    [InlineData("1234567𠮷", "1234567")]
    [InlineData("123456𠮷9", "123456𠮷")]
    [InlineData("𠮷𠮷𠮷𠮷𠮷", "𠮷𠮷𠮷𠮷")]
    public void The_cut_never_leaves_half_a_character(string? value, string expected)
    {
        var cut = PlayerNameRule.Cut(value);
        Assert.Equal(expected, cut);
        // A high surrogate at the end would be the first half of a split pair.
        Assert.False(cut.Length > 0 && char.IsHighSurrogate(cut[^1]));
    }

    private void OpenWindow()
    {
        Host.Click("SettingButton");
        Host.RunSeconds(0.6f);
        Assert.True(Host.IsShown(nameof(SettingWindow)));
    }
}
