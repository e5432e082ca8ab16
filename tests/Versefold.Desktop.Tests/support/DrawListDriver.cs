/*
 * Lets a test drive DesktopHost with draw lists from a delegate. Attach stores the host and
 * collects its errors, then each Step builds a list, renders it and, on one chosen frame, captures
 * the picture to a file. Attach must come before Step, which uses the stored host.
 */
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Support;

/// <summary>Draws a fixed draw list every frame and captures the last one, without an engine.</summary>
internal sealed class DrawListDriver : IFrameDriver
{
    private readonly Func<RenderContext, DrawList> _build;
    private readonly string? _capturePath;
    private readonly int _captureAtFrame;
    private DesktopHost? _host;
    private int _frame;

    public DrawListDriver(Func<RenderContext, DrawList> build, string? capturePath = null, int captureAtFrame = 2)
    {
        _build = build;
        _capturePath = capturePath;
        _captureAtFrame = captureAtFrame;
    }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>
    /// Stays null until the capture frame is reached, so a run that ended too early differs from a
    /// failed capture.
    /// </summary>
    public bool? Captured { get; private set; }

    public DesktopHost? Host => _host;

    public List<string> Errors { get; } = new();

    public void Attach(DesktopHost host)
    {
        _host = host;
        host.OnError = Errors.Add;
    }

    public void Step(float deltaSeconds)
    {
        var renderer = _host!.Renderer;
        var list = _build(new RenderContext(renderer.ScreenWidth, renderer.ScreenHeight, renderer.Fonts));
        renderer.Render(list);
        // Counted after rendering, so frames number from 1 and the default of 2 captures the
        // second Step's picture.
        _frame++;
        if (_capturePath != null && _frame == _captureAtFrame)
        {
            Captured = renderer.Capture(_capturePath);
        }
    }

    public void Detach(DesktopHost host)
    {
    }
}
