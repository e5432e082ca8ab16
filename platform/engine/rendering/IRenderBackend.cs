namespace Versefold.Platform.Core.Rendering;

/// <summary>
/// The host's drawing side. The engine calls <see cref="Render"/> once a frame at the draw step,
/// and <see cref="Capture"/> at the end of the frame for each requested screen capture.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    IFontMetrics Fonts { get; }

    void Render(DrawList list);

    /// <summary>Writes the frame just rendered to a PNG file; false (and logged) on failure.</summary>
    bool Capture(string pngPath);
}
