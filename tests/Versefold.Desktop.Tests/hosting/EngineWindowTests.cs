/*
 * Runs the engine in an offscreen desktop window and checks the PNG captures it writes, pixel by
 * pixel. Both tests follow one path: build an Engine, make it Engine.Current, hand it to
 * DesktopHost.Run, act and record from the OnFrame callback, then assert once the loop has
 * returned. One test draws a square whose red changes with the frame, so a capture of the wrong
 * frame shows. The other loads a small UI scene and checks text, transparency and masking at
 * computed window positions. Each test body goes through OwnProcess.Run, and Dispose clears the
 * shared engine and the temporary folder.
 */
using System.Numerics;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Tests.Shared;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because
/// Engine.Current and Clipboard.Backend are static.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowTests : IDisposable
{
    private const string SceneName = "DesktopWindowSmoke";
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives each one a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-desktop-" + Guid.NewGuid().ToString("N"));

    public EngineWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Engine.Current = null;
        // Has to come before the delete, while the captures are still on disk.
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_capture_holds_the_frame_it_was_taken_at_even_when_each_frame_differs() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        var square = new ChangingSquare();
        engine.AddDrawCollector(square);
        var taken = new List<(string Path, byte Red)>();

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 200,
            OnFrame = (_, frame) =>
            {
                // The red set here is what the next frame draws, and that frame takes the capture asked for here.
                square.Red = (byte)(frame * 5 % 250);
                // Red moves 5 a frame and wraps after 245, so neighbouring frames always differ.
                // Captures fall on frames 12, 18 and so on: frame 12 expects red 60, frame 48
                // expects 240, and frame 54 expects 270 % 250 = 20.
                if (frame > 10 && frame % 6 == 0)
                {
                    var png = Path.Combine(_folder, $"frame{frame}.png");
                    engine.RequestCapture(png);
                    // The red is stored by value now, because the square has moved on by the time
                    // the files are read.
                    taken.Add((png, square.Red));
                }
            },
        });

        // Without this an empty list would pass the check below with nothing compared.
        Assert.NotEmpty(taken);
        // The point 50, 50 lies within the 200-pixel square. Mismatches are gathered first, so a
        // failure names each wrong file.
        var wrong = taken.Where(t => PngPixels.Load(t.Path).At(50, 50).R != t.Red).Select(t => Path.GetFileName(t.Path)).ToList();
        Assert.True(wrong.Count == 0, "captures holding another frame: " + string.Join(", ", wrong));
    });

    [Fact]
    public void The_engine_runs_in_the_window_and_its_ui_tree_is_captured_with_text_alpha_and_clipping() => OwnProcess.Run(() =>
    {
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));
        engine.SceneCatalog.Register(SceneName, _ => BuildScene());
        Engine.Current = engine;
        // The scene is loaded by name, so it has to be registered first.
        engine.Scenes.Load(SceneName);
        var png = Path.Combine(_folder, "ui.png");
        var frameCounts = new List<int>();
        var sawBackend = false;

        // The run ends as soon as the capture is on disk; the limit of 30 frames ends it if the
        // capture never comes.
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            StopWhen = () => File.Exists(png),
            MaxFrames = 30,
            OnFrame = (host, frame) =>
            {
                frameCounts.Add(engine.Time.FrameCount);
                // One frame in which both backends belong to the host is enough to set this.
                sawBackend |= ReferenceEquals(engine.RenderBackend, host.Renderer) && ReferenceEquals(Clipboard.Backend, host.Clipboard);
                if (frame == 3)
                {
                    engine.RequestCapture(png);
                }
            },
        });

        Assert.True(File.Exists(png), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(sawBackend);
        // The engine's clock must step once per callback from 1: four callbacks give 1, 2, 3, 4,
        // with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, frameCounts.Count), frameCounts);
        // Once Run has returned, the engine and the static clipboard must no longer point at the
        // window's backends.
        Assert.Null(engine.RenderBackend);
        Assert.IsNotType<Versefold.Desktop.Sdl.SdlClipboard>(Clipboard.Backend);

        var pixels = PngPixels.Load(png);
        Assert.Equal((540, 960), (pixels.Width, pixels.Height));

        // The canvas scales 750 wide to 540: the title's band (canvas y 1134..1234 from the bottom) is window y 72..144.
        Assert.True(pixels.CountDark(0, 72, 540, 72) > 500, "no Mincho title");
        // At the same scale of 0.72, the line's 80 units centred 325 above the middle cover about
        // window y 217 to 275.
        Assert.True(pixels.CountDark(0, 216, 540, 58) > 300, "no Gothic line");

        // A half-transparent group: accent at half strength over paper.
        var (r, g, b, _) = pixels.At(270, 480);
        // Half of #B7352A over #F5EFE3 gives red (183 + 245) / 2 = 214 (0xD6) and green (53 + 239)
        // / 2 = 146 (0x92); the ranges leave room for rounding in the blend.
        Assert.InRange(r, 0xCE, 0xDA);
        Assert.InRange(g, 0x8A, 0x98);

        // The masked child (window y 660..876) is cut at its mask's edge (y 732).
        Assert.Equal(216 * 72, pixels.CountNear(0, 650, 540, 82, (0x22, 0x22, 0x22)));
        // The child reaches down to y 876, so without clipping its dark pixels would be counted
        // here.
        Assert.Equal(0, pixels.CountNear(0, 733, 540, 150, (0x22, 0x22, 0x22)));
    });

    private static void BuildScene()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();

        var paper = Child(canvas, "Paper", Vector2.Zero, Vector2.Zero);
        // Anchors in opposite corners with a zero size delta stretch the paper over the whole
        // canvas.
        paper.UIRect!.AnchorMin = Vector2.Zero;
        paper.UIRect!.AnchorMax = Vector2.One;
        paper.AddComponent<Image>().Color = DrawColor.FromHex("#F5EFE3");

        var title = Child(canvas, "Title", new Vector2(0, 517), new Vector2(700, 100));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "ヨミツム 古池や";
        titleLabel.Font = FontFace.Poem;
        titleLabel.FontSize = 80;
        titleLabel.Alignment = TextAnchor.MiddleCenter;
        titleLabel.Color = DrawColor.FromHex("#222222");

        var line = Child(canvas, "Line", new Vector2(0, 325), new Vector2(700, 80));
        var lineLabel = line.AddComponent<Label>();
        // No font is set, so this line tests the label's default face, while the title asks for
        // FontFace.Poem.
        lineLabel.Text = "ひとりで詠む・ふたりで詠む";
        lineLabel.FontSize = 48;
        lineLabel.Alignment = TextAnchor.MiddleCenter;
        lineLabel.Color = DrawColor.FromHex("#222222");

        var faded = Child(canvas, "Faded", new Vector2(0, 0), new Vector2(300, 100));
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        faded.AddComponent<Image>().Color = DrawColor.FromHex("#B7352A");

        // A 100-unit mask over a 300-unit child: only the mask's part shows.
        var mask = Child(canvas, "Mask", new Vector2(0, -300), new Vector2(300, 100));
        mask.AddComponent<RectMask>();
        // The offset lines up the two top edges: -100 + 150 = 50, half the mask's height. The
        // child therefore overhangs the mask only below, by 200 units.
        var inner = Child(mask, "Inner", new Vector2(0, -100), new Vector2(300, 300));
        inner.AddComponent<Image>().Color = DrawColor.FromHex("#222222");
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.UIRect!.AnchoredPosition = position;
        obj.UIRect!.SizeDelta = size;
        return obj;
    }

    private sealed class ChangingSquare : IDrawCollector
    {
        public byte Red { get; set; }

        public int SortOrder => 0;

        /// <summary>
        /// The command is built from the current Red on each call, so a value set in OnFrame shows
        /// in the next frame drawn.
        /// </summary>
        public void Collect(DrawList list, RenderContext context) =>
            list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(0, 0, 200, 200), Color = new DrawColor(Red, 0, 0, 255) });
    }
}
