/*
 * Renders a fixed scene in an offscreen window and checks the captured PNG pixel by pixel, then
 * checks how captures to awkward paths behave. BuildScene supplies the same draw list to both
 * tests, and the coordinates asserted in the first one are derived from the bounds set there, so
 * the two must change together. The driver takes the first capture itself, while the second test
 * calls Renderer.Capture from OnFrame, when a host and a rendered frame are at hand.
 */
using System.Numerics;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Tests.Shared;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class OffscreenDrawingTests : IDisposable
{
    private static readonly DrawColor s_ink = DrawColor.FromHex("#222222");
    private static readonly DrawColor s_accent = DrawColor.FromHex("#B7352A");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-desktop-" + Guid.NewGuid().ToString("N"));

    public OffscreenDrawingTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The captures are handed to Captures.Keep before the folder that holds them goes.
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Capture_has_the_window_size_and_shows_both_faces_rects_and_clipping() => OwnProcess.Run(() =>
    {
        var png = Path.Combine(_folder, "frame.png");
        var driver = new DrawListDriver(BuildScene, png);

        DesktopHost.Run(driver, DesktopHostOptions.ForTests(maxFrames: 3));

        Assert.True(driver.Captured, string.Join("\n", driver.Errors));
        // No temporary file may be left beside a finished capture.
        Assert.False(File.Exists(png + ".tmp"));
        var pixels = PngPixels.Load(png);
        Assert.Equal((540, 960), (pixels.Width, pixels.Height));

        // Paper everywhere nothing was drawn.
        Assert.Equal((0xF5, 0xEF, 0xE3, 0xFF), pixels.At(530, 950));

        // Ink in both lines of text, and none between them.
        Assert.True(pixels.CountDark(40, 40, 460, 60) > 400, "the Mincho line has no ink");
        Assert.True(pixels.CountDark(40, 140, 460, 50) > 300, "the Gothic line has no ink");
        // The first text box ends at y = 100 and the second starts at 140, so the strip from 112
        // to 128 has to stay clean.
        Assert.Equal(0, pixels.CountDark(40, 112, 460, 16));

        // The accent rectangle, half cut away by its clip.
        Assert.Equal(100 * 50, pixels.CountNear(40, 250, 200, 100, (0xB7, 0x35, 0x2A)));

        // A rotated rect (45 degrees about its centre) covers its centre and not its corners.
        Assert.Equal((0x22, 0x22, 0x22), RGB(pixels.At(400, 300)));
        // Without rotation this point would lie inside the rect, which starts at (360, 260).
        // Turned by 45 degrees, the square reaches about 56.6 from its centre along the axes, and
        // the point's offsets of 38 and 38 add up to 76, so it falls outside.
        Assert.NotEqual((0x22, 0x22, 0x22), RGB(pixels.At(362, 262)));

        // Half-transparent ink over paper.
        var (r, _, _, _) = pixels.At(60, 460);
        // Half of 0x22 (34) and half of 0xF5 (245) give about 140, or 0x8C; the range allows 4
        // either way for rounding.
        Assert.InRange(r, 0x88, 0x90);
    });

    [Fact]
    public void Capture_into_a_missing_folder_creates_it_and_a_bad_path_fails_cleanly() => OwnProcess.Run(() =>
    {
        var nested = Path.Combine(_folder, "a", "b", "shot.png");
        var blocked = Path.Combine(_folder, "file-in-the-way");
        // A plain file stands where the bad path needs a folder, so that folder cannot be created.
        File.WriteAllText(blocked, "x");
        var bad = Path.Combine(blocked, "shot.png");
        var results = new List<bool>();
        DesktopHost? seen = null;

        var driver = new DrawListDriver(BuildScene);
        DesktopHost.Run(driver, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 2,
            OnFrame = (host, frame) =>
            {
                seen = host;
                if (frame == 2)
                {
                    // The good capture goes first and the bad one second, matching the order of
                    // the expected results.
                    results.Add(host.Renderer.Capture(nested));
                    results.Add(host.Renderer.Capture(bad));
                }
            },
        });

        Assert.NotNull(seen);
        Assert.Equal(new[] { true, false }, results);
        Assert.True(File.Exists(nested));
        // A failed capture returns false and reports the path through the driver instead of
        // throwing out of the frame.
        Assert.Contains(driver.Errors, e => e.Contains(bad, StringComparison.Ordinal));
        // The file in the way must keep its content.
        Assert.Equal("x", File.ReadAllText(blocked));
    });

    /// <summary>
    /// Drops alpha so that a pixel can be compared with a plain colour.
    /// </summary>
    private static (byte, byte, byte) RGB((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static DrawList BuildScene(RenderContext context)
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(40, 40, 460, 60), Text = "古池や蛙飛び込む水の音", Font = FontFace.Poem, FontSize = 40, Color = s_ink });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(40, 140, 460, 50), Text = "ひとりで詠む 𠮷野家", Font = FontFace.Ui, FontSize = 36, Color = s_ink });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(40, 250, 100, 100) });
        // The rect is 200 wide and 50 high, and the clip 100 by 100, so 100 by 50 pixels remain.
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(40, 250, 200, 50), Color = s_accent });
        list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        // The origin is the centre of the rect, 360 + 40 and 260 + 40, so it turns in place.
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(360, 260, 80, 80), Rotation = MathF.PI / 4, Origin = new Vector2(400, 300), Color = s_ink });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(40, 440, 100, 40), Color = s_ink.WithAlphaFactor(0.5f) });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(300, 500, 200, 50), Text = "縦", Font = FontFace.Poem, FontSize = 48, Rotation = MathF.PI / 2, Origin = new Vector2(324, 524), Color = s_accent });
        return list;
    }
}
