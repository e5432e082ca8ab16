using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Tests.Share;

/// <summary>
/// The headless renderer with two additions: it notes the texts drawn in each captured frame,
/// and while <see cref="Fail"/> is set its captures never produce a file.
/// </summary>
internal sealed class CaptureProbeBackend : IRenderBackend
{
    private readonly RecordingRenderBackend _inner = new();

    public bool Fail { get; set; }

    public List<List<string>> CapturedTexts { get; } = new();

    public int ScreenWidth => _inner.ScreenWidth;

    public int ScreenHeight => _inner.ScreenHeight;

    public IFontMetrics Fonts => _inner.Fonts;

    public void Render(DrawList list) => _inner.Render(list);

    public bool Capture(string pngPath)
    {
        if (Fail)
        {
            return false;
        }

        CapturedTexts.Add(_inner.LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Text && c.Text is not null).Select(c => c.Text!).ToList());
        return _inner.Capture(pngPath);
    }
}
