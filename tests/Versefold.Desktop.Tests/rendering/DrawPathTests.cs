/*
 * Runs hand-made draw lists through the real renderer in an offscreen window to check its caches
 * and its clip handling. One test renders a busy list again in each frame, measures the managed
 * memory that takes, and counts how often image files are opened. The other feeds clip commands
 * that do not balance and commands with nothing to draw, then switches to a simple list and counts
 * its pixels. Both capture a late frame to a PNG in a temporary folder and read it back.
 */
using System.Numerics;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Tests.Shared;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which keeps the
/// window tests from overlapping.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawPathTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-desktop-" + Guid.NewGuid().ToString("N"));

    public DrawPathTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Captures.Keep has to come before the delete, while the pictures still exist.
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Once_glyphs_and_textures_are_cached_a_frame_allocates_nothing_and_images_load_once() => OwnProcess.Run(() =>
    {
        var pngPath = Path.Combine(_folder, "accent.png");
        PngEncoder.WriteSolid(pngPath, 8, 8, 0xB7, 0x35, 0x2A);
        var image = new FileImageSource(pngPath, 8, 8);
        var broken = new FileImageSource(Path.Combine(_folder, "missing.png"), 8, 8);
        // The list is built once, outside the measured span, so that its own allocations are not
        // charged to the renderer.
        var list = BusyList(image, broken);
        var allocated = new List<long>();
        var capture = Path.Combine(_folder, "busy.png");
        var driver = new DrawListDriver(_ => list);

        DesktopHost.Run(driver, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 40,
            OnFrame = (host, frame) =>
            {
                // The counter covers just this thread and just the Render call. The difference is
                // worked out before Add runs, so growth of the result list is not counted either.
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Renderer.Render(list);
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                if (frame == 40)
                {
                    host.Renderer.Capture(capture);
                }
            },
        });

        // The first ten frames may allocate while glyphs and textures are being cached; the
        // remaining 30 must allocate nothing at all.
        Assert.All(allocated.Skip(10), bytes => Assert.Equal(0, bytes));
        Assert.Equal(1, image.Opened);
        // A failed load is remembered as well: the missing file is tried once and reported once,
        // not in each of the 40 frames.
        Assert.Equal(1, broken.Opened);
        Assert.Single(driver.Errors, e => e.Contains("missing.png", StringComparison.Ordinal));

        var pixels = PngPixels.Load(capture);
        // The clip leaves 60 by 60 pixels of the 100 by 100 image. The counted area reaches 10
        // pixels past the clip to the right and below, so a leak there would raise the count.
        Assert.Equal(60 * 60, pixels.CountNear(460, 860, 70, 70, (0xB7, 0x35, 0x2A), tolerance: 2));
    });

    [Fact]
    public void Unbalanced_and_empty_clips_neither_throw_nor_leak_into_later_draws() => OwnProcess.Run(() =>
    {
        var list = new DrawList();
        // Pops with no clip pushed, which the renderer must tolerate.
        list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(600, 600, 10, 10) }); // outside the window
        // Would blacken the whole window if the empty clip before it were ignored.
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(0, 0, 540, 960), Color = DrawColor.Black });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(0, 0, 100, 100) }); // never popped
        // Empty text, a font size of zero and a null image must each be passed over without an
        // exception.
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Text = string.Empty, Bounds = new RectF(0, 0, 10, 10), FontSize = 20, Color = DrawColor.Black });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Text = "ゼロ", Bounds = new RectF(0, 0, 10, 10), FontSize = 0, Color = DrawColor.Black });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Image, Image = null, Bounds = new RectF(0, 0, 10, 10), Color = DrawColor.White });
        var png = Path.Combine(_folder, "clips.png");

        var second = new DrawList();
        second.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(200, 200, 100, 100), Color = DrawColor.Black });
        var frame = 0;
        // The first two calls return the faulty list and later ones the clean list, so the capture
        // at frame 4 shows just the clean one.
        DesktopHost.Run(new DrawListDriver(_ => ++frame < 3 ? list : second, png, captureAtFrame: 4), DesktopHostOptions.ForTests(maxFrames: 4));

        var pixels = PngPixels.Load(png);
        // Equal counts for the window and for the square mean that no dark pixel lies outside it.
        // Had the unpopped clip of 0 to 100 survived, the square at 200 would be missing.
        Assert.Equal(100 * 100, pixels.CountDark(0, 0, 540, 960));
        Assert.Equal(100 * 100, pixels.CountDark(200, 200, 100, 100));
    });

    private static DrawList BusyList(IImageSource image, IImageSource broken)
    {
        var ink = DrawColor.FromHex("#222222");
        var list = new DrawList();
        for (var i = 0; i < 40; i++)
        {
            var y = 10 + (i * 20);
            list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(10, y, 200, 16), Color = ink.WithAlphaFactor(0.2f) });
            // The remainders by 7, 2 and 3 repeat together after 42 rows, so these 40 rows all
            // differ in digit, face or size, yet stay the same from frame to frame.
            list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(10, y, 200, 16), Text = "古池や蛙飛び込む" + (i % 7), Font = (i % 2) == 0 ? FontFace.Poem : FontFace.Ui, FontSize = 14 + (i % 3), Color = ink });
            list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(300, y, 20, 20), Text = "詠", Font = FontFace.Poem, FontSize = 16, Rotation = MathF.PI / 2, Origin = new Vector2(310, y + 10), Color = ink });
        }

        // The image starts 20 pixels before the clip on both axes and ends 20 pixels after it, so
        // all four sides are cut.
        list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(460, 860, 60, 60) });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Image, Image = image, Bounds = new RectF(440, 840, 100, 100), Color = DrawColor.White });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Image, Image = broken, Bounds = new RectF(0, 900, 50, 50), Color = DrawColor.White });
        return list;
    }
}
