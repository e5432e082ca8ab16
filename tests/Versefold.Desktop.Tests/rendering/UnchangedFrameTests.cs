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

    [Fact]
    public void A_small_change_redraws_only_its_pixels_and_the_result_is_the_whole_picture() => OwnProcess.Run(() =>
    {
        var frame = 0;
        var partial = new List<bool>();
        var driver = new DrawListDriver(_ => ++frame switch
        {
            < 10 => Spinner(0.1f, caret: true, extraText: false),
            // The marker turned and the caret went out: two small changes, one of them a command fewer.
            10 => Spinner(0.7f, caret: false, extraText: false),
            // A text changed: drawn whole, and so is the way back; the same picture as frame 10, drawn from scratch.
            11 => Spinner(0.7f, caret: false, extraText: true),
            _ => Spinner(0.7f, caret: false, extraText: false),
        });

        DesktopHost.Run(driver, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 13,
            OnFrame = (host, n) =>
            {
                partial.Add(host.Renderer.LastFrameWasPartial);
                if (n is 10 or 12)
                {
                    Assert.True(host.Renderer.Capture(Path.Combine(_folder, $"frame{n}.png")));
                }
            },
        });

        Assert.Equal([false, true, false, false], new[] { partial[0], partial[9], partial[10], partial[11] });
        var small = PngPixels.Load(Path.Combine(_folder, "frame10.png"));
        var whole = PngPixels.Load(Path.Combine(_folder, "frame12.png"));
        var differing = 0;
        for (var y = 0; y < whole.Height; y++)
        {
            for (var x = 0; x < whole.Width; x++)
            {
                differing += small.At(x, y) == whole.At(x, y) ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
        // The old caret and the marker's old corners are gone: paper where the caret stood.
        Assert.Equal(4 * 40, whole.CountNear(300, 100, 4, 40, (0xF5, 0xEF, 0xE3)));
    });

    /// <summary>Paper, a poem line, a clipped panel, a turned marker over the text under a veil, and a caret.</summary>
    private static DrawList Spinner(float angle, bool caret, bool extraText)
    {
        var ink = DrawColor.FromHex("#222222");
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(40, 40, 400, 60), Text = "古池や蛙飛び込む", Font = FontFace.Poem, FontSize = 40, Color = ink });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(20, 200, 300, 100) });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(0, 180, 500, 200), Color = DrawColor.FromHex("#D8CCB6") });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(100, 50, 72, 72), Rotation = angle, Origin = new System.Numerics.Vector2(136, 86), Color = DrawColor.FromHex("#B7352A") });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(60, 60, 200, 40), Color = ink.WithAlphaFactor(0.3f) });
        if (extraText)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(40, 400, 200, 40), Text = "水の音", Font = FontFace.Ui, FontSize = 30, Color = ink });
        }

        if (caret)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(300, 100, 4, 40), Color = ink });
        }

        return list;
    }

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
