using StbImageSharp;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Scenes.Theme;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Theme;

/// <summary>The prompt screen with its live mora counts, drawn by the real window in its offscreen mode.</summary>
public sealed class ThemeScreenCaptureTests : IDisposable
{
    // Now and then one offscreen capture misses part of its frame: one good picture of three tells.
    private const int Takes = 3;

    private static readonly (int R, int G, int B) Vermilion = (0xB7, 0x35, 0x2A);

    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-theme-capture-").FullName;

    public void Dispose()
    {
        Engine.Current = null;
        TreeDatabase.ResetDefault();
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_prompt_and_the_counts_beside_each_line_are_drawn() => OwnProcess.Run(() =>
    {
        // Offline: the word is the game's own for today, and nothing waits on a network.
        TreeDatabase.ConfigureDefault(new Uri("http://127.0.0.1:9/"));
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        ShellScenes.Register(engine);
        ThemeScene.Register(engine);
        engine.Scenes.Load(ThemeScene.Name);
        var taken = 0;
        var typed = false;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 600,
            // A capture is written at the end of its frame.
            StopWhen = () => File.Exists(Path.Combine(_folder, $"theme.{Takes}.png")),
            OnFrame = (_, _) =>
            {
                var fields = engine.FindObjectsOfType<TextField>();
                if (!typed && engine.Time.TimeSinceStart > 0.8f && fields.Length == 3)
                {
                    fields[0].Text = "古池や";
                    fields[1].Text = "蛙飛び込む";
                    fields[2].Text = "水の音や"; // six morae: its count turns vermilion
                    typed = true;
                }
                else if (typed && taken < Takes)
                {
                    engine.RequestCapture(Path.Combine(_folder, $"theme.{++taken}.png"));
                }
            },
        });

        var takes = Enumerable.Range(1, Takes).Select(i => Pixels.Load(Path.Combine(_folder, $"theme.{i}.png"))).ToList();

        // Window pixels of 540 × 960; a canvas unit is 0.72 pixels. The word stands at 150 units from the top,
        // the lead (in vermilion) at 220; each line's count sits at the right end of its hint row.
        var word = takes.Max(p => p.CountDark(150, (int)(105 * 0.72f), 240, (int)(90 * 0.72f)));
        Assert.True(word > 200, $"no season word: {word} dark pixels");
        var lead = takes.Max(p => p.CountNear(60, (int)(200 * 0.72f), 420, (int)(40 * 0.72f), Vermilion));
        Assert.True(lead > 40, $"no vermilion lead: {lead} pixels");
        for (var line = 0; line < 3; line++)
        {
            var top = (int)((318 + (line * 196)) * 0.72f);
            var count = takes.Max(p => p.CountDark(400, top, 90, 34));
            var accent = takes.Max(p => p.CountReddish(400, top, 90, 34));
            Assert.True(line < 2 ? count > 8 && accent < 4 : accent > 8, $"line {line}: {count} dark, {accent} reddish pixels in its count");
        }
    });

    private sealed class Pixels
    {
        private readonly ImageResult _image;

        private Pixels(ImageResult image) => _image = image;

        public static Pixels Load(string path)
        {
            using var stream = File.OpenRead(path);
            return new Pixels(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
        }

        public int CountDark(int x, int y, int width, int height) =>
            Count(x, y, width, height, (r, g, b) => ((r * 299) + (g * 587) + (b * 114)) / 1000 < 128);

        // Small text blends its ink into the paper: its edge pixels are red, though not the accent itself.
        public int CountReddish(int x, int y, int width, int height) =>
            Count(x, y, width, height, (r, g, b) => r > 120 && r - g > 50 && r - b > 50);

        public int CountNear(int x, int y, int width, int height, (int R, int G, int B) c) =>
            Count(x, y, width, height, (r, g, b) => Math.Abs(r - c.R) <= 10 && Math.Abs(g - c.G) <= 10 && Math.Abs(b - c.B) <= 10);

        private int Count(int x, int y, int width, int height, Func<int, int, int, bool> match)
        {
            var count = 0;
            for (var py = Math.Max(0, y); py < Math.Min(_image.Height, y + height); py++)
            {
                for (var px = Math.Max(0, x); px < Math.Min(_image.Width, x + width); px++)
                {
                    var i = ((py * _image.Width) + px) * 4;
                    if (match(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]))
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }
}
