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

        var takes = Enumerable.Range(1, Takes).Select(i => CapturedPixels.Load(Path.Combine(_folder, $"theme.{i}.png"))).ToList();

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
}
