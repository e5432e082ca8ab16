/*
 * Draws the sampler scene with the desktop host, offscreen, and checks the saved picture by
 * counting dark pixels in fixed areas. The engine is set up first with its scenes and sounds; the
 * frame callback then plays sounds at frame 20 and asks for a capture at frame 40. The run ends
 * when the picture file exists or after 300 frames, and the log, the sound result and the pixels
 * are examined after that.
 */
using StbImageSharp;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Sampler;
using Versefold.App.Shell.Sound;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Tests.Shared;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.Scenes;

/// <summary>The toolkit sampler in the real window, offscreen: its texts, the touch overlay and the loaded data are drawn.</summary>
public sealed class SamplerSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-sampler-").FullName;

    public void Dispose()
    {
        // The static engine is cleared so that it does not outlast the test, and captures are
        // copied out before their folder is deleted.
        Engine.Current = null;
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_sampler_draws_its_controls_the_overlay_and_the_csv_and_json_it_loaded() => OwnProcess.Run(() =>
    {
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));
        Engine.Current = engine;
        GameScenes.Register(engine);
        GameSounds.Install(engine);
        engine.Scenes.Load(SamplerScene.Name);
        var png = Path.Combine(_folder, "sampler.png");
        // Starts at a value the final check rejects, so a run that never reaches frame 20 fails;
        // the check wants 0 from PlaySE.
        var played = -2;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 300,
            StopWhen = () => File.Exists(png),
            OnFrame = (_, frame) =>
            {
                if (frame == 20)
                {
                    played = SoundManager.Instance!.PlaySE("chime");
                    SoundManager.Instance.PlayBGM("sampler_a", 2, true, null);
                }

                if (frame == 40)
                {
                    // By frame 40 the scene has had time to settle and the sounds have been
                    // started, so errors from playing them reach the log as well.
                    engine.RequestCapture(png);
                }
            },
        });

        // With no picture, the failure message carries the whole log, since the pixel checks below
        // would have nothing to read.
        Assert.True(File.Exists(png), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, played);
        Assert.Contains("CSV: 4 行 × 3 列", SamplerReadout.DescribeData(SamplerReadout.DataFolder));

        using var stream = File.OpenRead(png);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        // The limits are far below the full areas, so small shifts in drawing pass. The overlay
        // area holds 400 × 300 = 120000 pixels and a third must be dark; the title's holds 340 ×
        // 40 = 13600 and needs just over 300, as thin letters cover little.
        Assert.True(CountDark(image, 20, 20, 400, 300) > 40000, "no touch overlay");
        Assert.True(CountDark(image, 100, 320, 340, 40) > 300, "no title");
        Assert.True(CountDark(image, 60, 770, 420, 90) > 500, "no CSV and JSON text");
        Assert.True(CountDark(image, 20, 610, 500, 120) > 500, "no sound buttons");
    });

    // Ink on paper: dark and without colour (the vermilion of the main button is not ink).
    private static int CountDark(ImageResult image, int x, int y, int width, int height) =>
        new CapturedPixels(image.Width, image.Height, image.Data).CountInk(x, y, width, height);
}
