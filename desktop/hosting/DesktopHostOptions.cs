using Versefold.Desktop.Rendering;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Hosting;

/// <summary>How the desktop window is opened and when it stops.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "ヨミツム";

    public bool Resizable { get; init; } = true;

    /// <summary>Where the window opens (screen pixels); null centres it on its display. A place off every display is ignored.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>Open full screen (the desktop's own mode, no mode switch).</summary>
    public bool FullScreen { get; init; }

    /// <summary>Shrink the first window, keeping its shape, to fit the display it opens on (at most 90 % of the usable area).</summary>
    public bool FitToDisplay { get; init; }

    /// <summary>With <see cref="FitToDisplay"/>, also enlarge a window smaller than that (a first start on a large display).</summary>
    public bool GrowToDisplay { get; init; }

    /// <summary>The smallest drawing area the player can shrink the window to.</summary>
    public int MinWidth { get; init; } = 360;

    public int MinHeight { get; init; } = 480;

    /// <summary>The window's class for window managers and task bars (WM_CLASS; its instance name is the lower case).</summary>
    public string WindowClass { get; init; } = "Versefold";

    /// <summary>
    /// Called when the player presses Ctrl+Q; null closes the window at once. A game that would lose work asks
    /// first and closes the window itself (<see cref="DesktopHost.Close"/>).
    /// </summary>
    public Action<DesktopHost>? OnQuitRequested { get; init; }

    /// <summary>Called with the window's place after full screen was toggled and when the window closes.</summary>
    public Action<WindowPlacement>? OnPlacementChanged { get; init; }

    /// <summary>Draw without a visible window (SDL's offscreen video driver with Mesa's EGL).</summary>
    public bool Offscreen { get; init; }

    /// <summary>Close after this many frames (tests); null runs until the window is closed.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Checked after every frame; true closes the window (tests).</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Called after every frame with the host and the number of frames run so far (tests, probes).</summary>
    public Action<DesktopHost, int>? OnFrame { get; init; }

    /// <summary>Where the two faces come from; defaults to this machine's folders and fontconfig.</summary>
    public FontLocator? Fonts { get; init; }

    /// <summary>Destroy every object and write the settings when the window closes.</summary>
    public bool ShutdownEngineOnExit { get; init; } = true;

    /// <summary>Colour under the draw list.</summary>
    public DrawColor ClearColor { get; init; } = DrawColor.FromHex("#F5EFE3");

    /// <summary>Options for a test window: offscreen unless a display is wanted.</summary>
    public static DesktopHostOptions ForTests(int maxFrames) => new() { Offscreen = true, MaxFrames = maxFrames };
}
