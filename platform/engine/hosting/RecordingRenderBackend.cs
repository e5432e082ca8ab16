using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Core;

/// <summary>
/// A renderer without a window: keeps the commands of the last frame for tests to read, and
/// writes captures as a blank PNG of the screen size.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly DrawList _lastFrame = new();

    public RecordingRenderBackend(int screenWidth = 540, int screenHeight = 960)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public IFontMetrics Fonts { get; set; } = new FixedWidthFontMetrics();

    /// <summary>The commands of the last rendered frame (a copy).</summary>
    public DrawList LastFrame => _lastFrame;

    public int FramesRendered { get; private set; }

    /// <summary>Where a failed capture is reported; the console when unset.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Paths of the captures written so far.</summary>
    public List<string> Captures { get; } = new();

    public void Render(DrawList list)
    {
        _lastFrame.Clear();
        foreach (var command in list.Commands)
        {
            _lastFrame.Add(command);
        }

        FramesRendered++;
    }

    public bool Capture(string pngPath)
    {
        try
        {
            PngEncoder.WriteSolid(pngPath, ScreenWidth, ScreenHeight, 0xF5, 0xEF, 0xE3);
            Captures.Add(pngPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var message = $"Screen capture to {pngPath} failed: {e.Message}";
            if (Log != null)
            {
                Log.Error(message);
            }
            else
            {
                Console.Error.WriteLine(message);
            }

            return false;
        }
    }
}
