using StbImageSharp;
using Versefold.App.Compose.Theme;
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

    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-theme-capture-").FullName;

    public void Dispose()
    {
        Engine.Current = null;
        TreeDatabase.ResetDefault();
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(PromptDays.Ink), MemberType = typeof(PromptDays))]
    public void The_prompt_and_the_counts_beside_each_line_are_drawn(string instant) => OwnProcess.RunWith(instant, () =>
    {
        // Offline: the word is the game's own for that day, and nothing waits on a network.
        using var clock = PromptDays.ClockAt(instant);
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        TreeDatabase.ConfigureFor(engine, new Uri("http://127.0.0.1:9/"));
        Engine.Current = engine;
        // At the game's pace: the first line takes the keyboard at once, and a window being typed in is not
        // held back otherwise, so the frames would outrun the fade-in they wait for.
        engine.TargetFrameRate = 60;
        ShellScenes.Register(engine);
        ThemeScene.Register(engine);
        engine.Scenes.Load(ThemeScene.Name);
        var taken = 0;
        var typed = false;
        var drawn = (Word: 0f, Lead: 0f);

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
                    // What the labels drew, in window pixels: the ink to expect follows from it, not from one day's word.
                    drawn = (LabelOf(engine, "Word").Layout.Size.X, LabelOf(engine, "Lead").Layout.Size.X);
                    engine.RequestCapture(Path.Combine(_folder, $"theme.{++taken}.png"));
                }
            },
        });

        var takes = Enumerable.Range(1, Takes).Select(i => CapturedPixels.Load(Path.Combine(_folder, $"theme.{i}.png"))).ToList();

        // Window pixels of 540 × 960; a canvas unit is 0.72 pixels. The word stands at 150 units from the top,
        // the lead (in vermilion) at 220, both centred; each line's count sits at the right end of its hint row.
        // Drawn text leaves four to ten inked pixels for each pixel of its width (measured on the shortest and the
        // longest words and readings): half of that, for the width the labels measured, shows the text is there.
        Assert.True(drawn.Word > 0 && drawn.Lead > 0, $"the labels drew nothing: {drawn}");
        var word = takes.Max(p => p.CountDark(0, (int)(105 * 0.72f), 540, (int)(90 * 0.72f)));
        Assert.True(word > drawn.Word * 2, $"no season word: {word} dark pixels for {drawn.Word} pixels of text");
        var lead = takes.Max(p => p.CountReddish(0, (int)(200 * 0.72f), 540, (int)(40 * 0.72f)));
        Assert.True(lead > drawn.Lead * 2, $"no vermilion lead: {lead} reddish pixels for {drawn.Lead} pixels of text");
        for (var line = 0; line < 3; line++)
        {
            var top = (int)((318 + (line * 196)) * 0.72f);
            var count = takes.Max(p => p.CountDark(400, top, 90, 34));
            var accent = takes.Max(p => p.CountReddish(400, top, 90, 34));
            Assert.True(line < 2 ? count > 8 && accent < 4 : accent > 8, $"line {line}: {count} dark, {accent} reddish pixels in its count");
        }
    });

    private static Label LabelOf(Engine engine, string name) =>
        engine.FindObjectsOfType<ThemePromptView>().Single().SceneObject.Transform.Find(name)!.SceneObject.GetComponent<Label>()!;
}
