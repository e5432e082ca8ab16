using Versefold.Desktop.Tests.Support;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>The first window under a real X server (Xvfb): fitted to the display, found by its title, full screen with F11 and back.</summary>
[Collection(WindowCollection.Name)]
public sealed class XWindowPlacementTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-placement-" + Guid.NewGuid().ToString("N"));

    public XWindowPlacementTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableXFact("xprop")]
    public void The_window_fits_the_display_is_found_by_its_title_and_toggles_full_screen()
    {
        using var x = new XSession("800x1100x24");
        var result = Path.Combine(_folder, "places.txt");
        var (window, ready) = x.StartWindow($"{PlacementWindow.Argument} \"{result}\" 30 40", cLocale: true);

        // 750 × 1334 does not fit a screen 1100 high: the shape is kept at 90 % of its height.
        var size = ready.Split(' ');
        Assert.Equal((557, 990), (int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[2], System.Globalization.CultureInfo.InvariantCulture)));

        // A search by the title finds the window, and its legacy WM_NAME is the title in UTF-8, not mojibake.
        var id = x.Run("xdotool", "search --sync --name ヨミツム").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.Contains("WM_NAME(UTF8_STRING) = \"ヨミツム\"", x.Run("xprop", $"-id {id} WM_NAME"));

        x.Run("xdotool", $"windowfocus --sync {id}");
        x.Run("xdotool", "key F11");
        Thread.Sleep(1000);
        x.Run("xdotool", "key alt+Return");

        Assert.True(window.WaitForExit(60_000), "the window did not close after two toggles");
        // Each toggle reports the place, and so does the close: back in the window it was, where it was.
        var places = File.ReadAllLines(result);
        Assert.Equal(3, places.Length);
        Assert.EndsWith(" True", places[0], StringComparison.Ordinal);
        Assert.Equal(["30 40 557 990 False", "30 40 557 990 False"], places[1..]);
    }
}
