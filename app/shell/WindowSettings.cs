using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;

namespace Versefold.App.Shell;

/// <summary>
/// The window's place kept in the settings: its windowed position and size and whether it was full
/// screen. The first start opens the design's shape at the size that fits the display.
/// </summary>
public static class WindowSettings
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>The size asked for before the fit to the display: the 750 × 1334 design at full size.</summary>
    public const int DefaultWidth = 750;
    public const int DefaultHeight = 1334;

    /// <summary>The smallest drawing area kept; smaller saved sizes are taken as damage and replaced.</summary>
    public const int MinWidth = 360;
    public const int MinHeight = 480;

    /// <summary>The largest drawing area kept (a saved size beyond it is damage).</summary>
    public const int MaxSide = 16384;

    /// <summary>Window options from the settings: the saved place, or the design's shape fitted to the display.</summary>
    public static DesktopHostOptions Apply(DesktopHostOptions options, SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        var width = settings.GetInt(WidthKey, 0);
        var height = settings.GetInt(HeightKey, 0);
        var saved = width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;
        var placed = saved && settings.HasKey(XKey) && settings.HasKey(YKey);
        return new DesktopHostOptions
        {
            Width = saved ? width : DefaultWidth,
            Height = saved ? height : DefaultHeight,
            X = placed ? settings.GetInt(XKey) : null,
            Y = placed ? settings.GetInt(YKey) : null,
            FullScreen = settings.GetInt(FullScreenKey, 0) == 1,
            FitToDisplay = !options.Offscreen,
            // The first start takes 90 % of the display's height, a large display's too; a size the player chose stays.
            GrowToDisplay = !options.Offscreen && !saved,
            MinWidth = MinWidth,
            MinHeight = MinHeight,
            WindowClass = options.WindowClass,
            OnQuitRequested = options.OnQuitRequested,
            Title = options.Title,
            Resizable = options.Resizable,
            Offscreen = options.Offscreen,
            MaxFrames = options.MaxFrames,
            StopWhen = options.StopWhen,
            OnFrame = options.OnFrame,
            Fonts = options.Fonts,
            ShutdownEngineOnExit = options.ShutdownEngineOnExit,
            ClearColor = options.ClearColor,
            // An offscreen check's window says nothing about the player's display.
            OnPlacementChanged = options.Offscreen ? options.OnPlacementChanged : placement =>
            {
                Store(settings, placement);
                options.OnPlacementChanged?.Invoke(placement);
            },
        };
    }

    /// <summary>Keeps the window's place for the next start.</summary>
    public static void Store(SettingsStore settings, WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(XKey, placement.X);
        settings.SetInt(YKey, placement.Y);
        settings.SetInt(WidthKey, placement.Width);
        settings.SetInt(HeightKey, placement.Height);
        settings.SetInt(FullScreenKey, placement.FullScreen ? 1 : 0);
    }
}
