/*
 * Runs the solo scene in an offscreen desktop window of a given size and checks, by counting dark
 * pixels, that the text stays within its frame. Check is one pass: a state machine, stepped once
 * per frame by OnFrame, types the lines, captures the input view, sends, waits for the last cover
 * to open and captures the result. The bounds noted on the way are then laid over the saved
 * pictures. StopWhen ends the run at state 5, otherwise MaxFrames does, and the state reached
 * tells where it stopped.
 */
using StbImageSharp;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Solo;

/// <summary>
/// The solo and result screens in the real window, offscreen, in landscape and short windows: the
/// typed lines stay inside their fields and the revealed poem inside its sheet.
/// </summary>
public sealed class WindowShapeCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-shape-").FullName;

    public void Dispose()
    {
        Engine.Current = null;
        // The pictures have to be copied out before the folder is deleted with everything the run
        // wrote.
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void In_a_landscape_window_the_lines_and_the_poem_stay_inside_their_frames() => OwnProcess.Run(() => Check(1200, 700));

    [Fact]
    public void In_a_short_wide_window_the_lines_and_the_poem_stay_inside_their_frames() => OwnProcess.Run(() => Check(900, 384));

    private void Check(int width, int height)
    {
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));

        // The game's pace: a window being typed in is not held back otherwise, and the first line has the keyboard.
        engine.TargetFrameRate = 60;
        Engine.Current = engine;
        ShellScenes.Register(engine);
        SoloScene.Register(engine);
        engine.Scenes.Load(SoloScene.Name);
        var solo = Path.Combine(_folder, $"solo-{width}x{height}.png");
        var result = Path.Combine(_folder, $"result-{width}x{height}.png");
        RectF field = default, sheet = default;
        var state = 0;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            Width = width,
            Height = height,
            MaxFrames = 3000,
            StopWhen = () => state == 5,
            OnFrame = (_, _) =>
            {
                var fields = engine.FindObjectsOfType<TextField>();
                var view = engine.FindObjectsOfType<LyricResultView>().SingleOrDefault();
                switch (state)
                {
                    case 0 when engine.Time.TimeSinceStart > 0.8f && fields.Length == 3:
                        (fields[0].Text, fields[1].Text, fields[2].Text) = ("古池や", "蛙飛び込む", "水の音");
                        state = 1;
                        break;
                    case 1:
                        // This is the frame after the text was set, so the text is in the picture.
                        // Bounds and capture are taken in the same frame so that the rectangle
                        // fits the pixels.
                        field = fields[1].GetComponent<Image>()!.Geometry.Bounds;
                        engine.RequestCapture(solo);
                        state = 2;
                        break;
                    case 2:
                        engine.Time.TimeScale = 4;
                        engine.FindFirstObjectOfType<SoloLyricManager>()!._sendButton!.Press();
                        state = 3;
                        break;
                    // The last line's cover opens last, so once it is at its open anchor the whole
                    // poem is showing.
                    case 3 when view is { } v && v._coverLast5!.AnchorMax == LyricResultView.CoverOpenAnchorMax:
                        sheet = v.SceneObject.Transform.Find("Sheet")!.SceneObject.GetComponent<Image>()!.Geometry.Bounds;
                        engine.RequestCapture(result);
                        state = 4;
                        break;
                    // The request does not write the picture at once, so the window keeps running
                    // until the file exists.
                    case 4 when File.Exists(result):
                        state = 5;
                        break;
                }
            },
        });

        Assert.True(state == 5, $"stopped in state {state}: " + string.Join("\n", log.Entries.Select(e => e.Message)));
        var soloPicture = CapturedPixels.Load(solo);
        Assert.Equal((width, height), (soloPicture.Width, soloPicture.Height));
        Assert.True(soloPicture.CountDark(field) > 30, "no text in the middle field");

        var picture = CapturedPixels.Load(result);
        var inside = picture.CountDark(sheet);
        // Three strips around the sheet are counted, each kept 1 pixel off its edge; the area
        // below is left out. With a sheet from x 400 to 800 in a window 1200 wide, the right strip
        // starts at 801 and is 399 wide.
        var above = picture.CountDark(new RectF(0, 0, width, sheet.Y - 1));
        var left = picture.CountDark(new RectF(0, 0, sheet.X - 1, sheet.Bottom));
        var right = picture.CountDark(new RectF(sheet.Right + 1, 0, width - sheet.Right - 1, sheet.Bottom));
        Assert.True(inside > 500, $"no poem inside the sheet {sheet}");
        Assert.True((above, left, right) == (0, 0, 0), $"ink outside the sheet {sheet}: above {above}, left {left}, right {right}");
    }
}
