/*
 * Checks the round trip of the window's size and place through the settings. WindowSettings.Apply
 * fills the host options from what is stored and hooks OnPlacementChanged, which writes back what
 * the window reports. Each test starts on the settings of its own headless engine.
 */
using Versefold.App.Shell;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.Shell;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private SettingsStore Settings => _host.Engine.Settings;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(null, null, 750, 1334, false)]          // first start: the design's shape, fitted to the display
    [InlineData(1200, 700, 1200, 700, true)]            // the size kept last time, at its place
    [InlineData(100, 700, 750, 1334, false)]            // too narrow to be a real window: damage, replaced
    [InlineData(1200, 99999, 750, 1334, false)]
    public void The_window_opens_as_it_was_left_or_at_the_designs_shape(int? width, int? height, int expectedWidth, int expectedHeight, bool placed)
    {
        // Null sizes store nothing, which stands for a first start.
        if (width is { } w && height is { } h)
        {
            WindowSettings.Store(Settings, new WindowPlacement(40, 30, w, h, false));
        }

        var options = WindowSettings.Apply(new DesktopHostOptions(), Settings);

        Assert.Equal((expectedWidth, expectedHeight, true, false), (options.Width, options.Height, options.FitToDisplay, options.FullScreen));
        // A refused size takes its place with it: 100 x 700 was stored at (40, 30), yet X and Y
        // stay null.
        Assert.Equal(placed ? (40, 30) : ((int?)null, (int?)null), (options.X, options.Y));
    }

    [Fact]
    public void The_place_reported_by_the_window_is_kept_with_full_screen_and_an_offscreen_check_keeps_nothing()
    {
        var options = WindowSettings.Apply(new DesktopHostOptions(), Settings);
        // The negative X must survive, since a display to the left of the main one has such
        // coordinates.
        options.OnPlacementChanged!(new WindowPlacement(-200, 15, 900, 640, true));

        var next = WindowSettings.Apply(new DesktopHostOptions(), Settings);
        Assert.Equal((-200, 15, 900, 640, true), (next.X!.Value, next.Y!.Value, next.Width, next.Height, next.FullScreen));

        var offscreen = WindowSettings.Apply(new DesktopHostOptions { Offscreen = true }, Settings);
        Assert.False(offscreen.FitToDisplay);
        // Passes whether no handler is set or one that writes nothing; either way the stored width
        // stays 900 and does not become 1024.
        offscreen.OnPlacementChanged?.Invoke(new WindowPlacement(0, 0, 1024, 768, false));
        Assert.Equal(900, Settings.GetInt(WindowSettings.WidthKey));
    }
}
