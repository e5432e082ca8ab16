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

        // The window's identity for window managers and task bars: the game's class, the seal's icons in
        // several sizes, a minimum size, and no transient hint (a main window, not a dialog).
        Assert.Contains("WM_CLASS(STRING) = \"versefold\", \"Versefold\"", x.Run("xprop", $"-id {id} WM_CLASS"));
        Assert.Contains("minimum size: 360 by 480", x.Run("xprop", $"-id {id} WM_NORMAL_HINTS"));
        Assert.Contains("not found", x.Run("xprop", $"-id {id} WM_TRANSIENT_FOR"));
        var icons = Poll(() => x.Run("xprop", $"-id {id} _NET_WM_ICON"), text => text.Contains("Icon (256 x 256)", StringComparison.Ordinal));
        Assert.Contains("Icon (16 x 16)", icons);
        Assert.Contains("Icon (48 x 48)", icons);

        // No window manager runs here: full screen is the window itself grown over the display, not a blank window.
        x.Run("xdotool", $"windowfocus --sync {id}");
        x.Run("xdotool", "key F11");
        Assert.Contains("Geometry: 800x1100", Poll(() => x.Run("xdotool", $"getwindowgeometry {id}"), text => text.Contains("800x1100", StringComparison.Ordinal)));
        x.Run("xdotool", "key alt+Return");

        Assert.True(window.WaitForExit(60_000), "the window did not close after two toggles");
        // Each toggle reports the place, and so does the close: back in the window it was, where it was.
        var places = File.ReadAllLines(result);
        Assert.Equal(3, places.Length);
        Assert.EndsWith(" True", places[0], StringComparison.Ordinal);
        Assert.Equal(["30 40 557 990 False", "30 40 557 990 False"], places[1..]);
    }

    [SkippableXFact]
    public void The_first_window_on_a_4k_screen_fills_nine_tenths_of_its_height()
    {
        using var x = new XSession("3840x2160x24");
        var result = Path.Combine(_folder, "places.txt");
        var (window, ready) = x.StartWindow($"{PlacementWindow.Argument} \"{result}\" -");
        File.WriteAllText(result + ".close", string.Empty);
        Assert.True(window.WaitForExit(60_000), "the window did not close");

        // 750 × 1334 grown to 90 % of 2160, keeping its shape, and centred.
        Assert.Equal("ready 1093 1944", ready);
        Assert.Equal(["1373 108 1093 1944 False"], File.ReadAllLines(result));
    }

    [SkippableXFact]
    public void Ctrl_q_closes_the_window_the_normal_way()
    {
        using var x = new XSession("800x1100x24");
        var result = Path.Combine(_folder, "places.txt");
        var (window, _) = x.StartWindow($"{PlacementWindow.Argument} \"{result}\" 30 40");
        var id = x.Run("xdotool", "search --sync --classname versefold").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        x.Run("xdotool", $"windowfocus --sync {id}");
        x.Run("xdotool", "key ctrl+q");

        Assert.True(window.WaitForExit(20_000), "Ctrl+Q did not close the window");
        // Closed as the close button closes it: the place reported for the next start.
        Assert.Equal(["30 40 557 990 False"], File.ReadAllLines(result));
    }

    [SkippableXFact("openbox")]
    public void Under_a_window_manager_the_window_opens_where_it_was_closed_start_after_start_and_after_full_screen()
    {
        using var x = new XSession("1366x768x24");
        x.StartBackground("openbox", "--sm-disable");
        Thread.Sleep(1500);
        var place = "100 60";
        var seen = new List<string>();
        for (var start = 0; start < 3; start++)
        {
            var result = Path.Combine(_folder, $"places{start}.txt");
            var (window, _) = x.StartWindow($"{PlacementWindow.Argument} \"{result}\" {place}");
            if (start == 2)
            {
                // The last start also goes full screen and back.
                var id = x.Run("xdotool", "search --sync --classname versefold").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                x.Run("xdotool", $"windowactivate --sync {id}");
                x.Run("xdotool", "key F11");
                Thread.Sleep(1500);
                x.Run("xdotool", "key F11");
                Thread.Sleep(2500);
            }

            // Long enough for the window manager to have framed the window and for the window to know where it is.
            Thread.Sleep(3000);
            File.WriteAllText(result + ".close", string.Empty);
            Assert.True(window.WaitForExit(60_000), "the window did not close");
            var last = File.ReadAllLines(result)[^1].Split(' ');
            place = $"{last[0]} {last[1]}";
            seen.Add(place);
        }

        Assert.Equal(["100 60", "100 60", "100 60"], seen);
    }

    private static string Poll(Func<string> read, Func<string, bool> done)
    {
        var text = read();
        for (var i = 0; i < 50 && !done(text); i++)
        {
            Thread.Sleep(200);
            text = read();
        }

        return text;
    }
}
