using Versefold.Desktop.Tests.Support;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>Keys typed into a real X window (Xvfb and xdotool) reach a focused text field whole.</summary>
[Collection(WindowCollection.Name)]
public sealed class XWindowTypingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-typing-" + Guid.NewGuid().ToString("N"));

    public XWindowTypingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableXFact]
    public void Text_typed_with_xdotool_arrives_in_the_field_including_characters_outside_the_basic_plane()
    {
        const string text = "古池やabc𠮷";
        using var x = new XSession("800x1100x24");
        var result = Path.Combine(_folder, "typed.txt");
        var (window, _) = x.StartWindow($"{TypingWindow.Argument} \"{result}\" \"{text}\"");

        // No window manager gives the window the keyboard: give it ourselves. Characters missing
        // from the keyboard map are typed by remapping a spare key; slower typing lets SDL see each remap.
        x.Run("xdotool", "search --sync --classname versefold windowfocus --sync");
        x.Run("xdotool", $"type --delay 200 {text}");

        Assert.True(window.WaitForExit(60_000), "the window did not close after the typing");
        Assert.Equal(text, File.ReadAllText(result));
        Assert.False(x.Server.HasExited);
    }

    [SkippableXFact("xmodmap")]
    public void Two_hundred_characters_typed_while_every_core_is_busy_all_arrive_in_order()
    {
        // Letters, digits and kana. The kana are keys of the keyboard map here, as on a kana layout: a key
        // xdotool remaps for one character is mapped back 30 ms later, and under this load the X server itself
        // (not only the window) was sometimes later than that.
        var text = string.Concat(Enumerable.Range(0, 20).Select(i => $"ko{i % 10}かなabcXY"))[..200];
        using var x = new XSession("800x1100x24");
        var result = Path.Combine(_folder, "typed.txt");
        var (window, _) = x.StartWindow($"{TypingWindow.Argument} \"{result}\" \"{text}\"");
        x.Run("xmodmap", "-e \"keycode 200 = U304B\" -e \"keycode 201 = U306A\"");
        x.Run("xdotool", "search --sync --classname versefold windowfocus --sync");

        using (new CpuLoad(TimeSpan.FromMinutes(3)))
        {
            x.Run("xdotool", $"type --delay 60 {text}", timeoutMilliseconds: 120_000);
            Assert.True(window.WaitForExit(60_000), "the window did not close after the typing");
        }

        Assert.Equal(text, File.ReadAllText(result));
    }
}
