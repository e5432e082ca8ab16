using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core.Rendering;
using Versefold.Tests.Shared;

namespace Versefold.Desktop.Tests.Rendering;

/// <summary>A picture that does not change is not drawn again; the first change is drawn in its own frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class UnchangedFrameTests : IDisposable
{
    private const int ChangeAt = 30;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-unchanged-" + Guid.NewGuid().ToString("N"));

    public UnchangedFrameTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Still_frames_are_skipped_and_a_change_shows_at_once() => OwnProcess.Run(() =>
    {
        var frame = 0;
        var unchanged = new List<bool>();
        var png = Path.Combine(_folder, "changed.png");
        var driver = new DrawListDriver(_ => Picture(++frame >= ChangeAt));

        DesktopHost.Run(driver, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = ChangeAt + 5,
            OnFrame = (host, n) =>
            {
                unchanged.Add(host.Renderer.LastFrameUnchanged);
                if (n == ChangeAt)
                {
                    host.Renderer.Capture(png);
                }
            },
        });

        // The first frame is drawn; the still ones after it are not; the change is drawn, then still again.
        Assert.False(unchanged[0]);
        Assert.All(unchanged.Skip(1).Take(ChangeAt - 2), Assert.True);
        Assert.False(unchanged[ChangeAt - 1]);
        Assert.True(unchanged[ChangeAt]);
        Assert.Equal(100 * 100, PngPixels.Load(png).CountNear(200, 200, 100, 100, (0xB7, 0x35, 0x2A)));
    });

    private static DrawList Picture(bool changed)
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(50, 50, 100, 100), Color = DrawColor.FromHex("#222222") });
        if (changed)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(200, 200, 100, 100), Color = DrawColor.FromHex("#B7352A") });
        }

        return list;
    }
}
