/*
 * Walks one engine through seven screens in an offscreen desktop window, at one window size per
 * test case. A list of steps says how to enter each screen, and the OnFrame callback acts as a
 * small state machine: enter a screen, let it settle, check its layout, request a capture, and
 * move on once the image file exists. Layout problems are gathered along the way and asserted only
 * after the run, so one bad screen does not hide the others.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Scenes.Solo;
using Versefold.App.Scenes.Theme;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Storage;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Layout;

/// <summary>
/// Every screen drawn by the real window, offscreen, at a wide, a laptop and a short window size: each captured
/// (kept with VERSEFOLD_KEEP_CAPTURES) and checked by the layout check in that window.
/// </summary>
public sealed class ScreenTourCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-tour-").FullName;

    public void Dispose()
    {
        TreeDatabase.ResetDefault();
        Engine.Current = null;
        // Captures are copied out before the folder that holds them is deleted.
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Blocking on the task keeps the action from returning before the tour ends, and GetResult
    /// rethrows a failure as it was thrown instead of wrapped.
    /// </summary>
    [Theory]
    [InlineData("1920x1080")]
    [InlineData("1366x768")]
    [InlineData("900x384")]
    public void Every_screen_is_drawn_and_passes_the_layout_check(string size) => OwnProcess.RunWith(size, () => Tour(size).GetAwaiter().GetResult());

    private async Task Tour(string size)
    {
        var width = int.Parse(size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);
        var height = int.Parse(size.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture);
        await using var server = await RankingServer.StartAsync();
        for (var i = 1; i <= 4; i++)
        {
            // Likes fall from 9 to 6 as dates rise from 1 to 4, so sorting by likes and sorting by
            // date give opposite orders.
            await server.SeedAsync("duet", $$"""{"author1":"芭蕉{{i}}","author2":"曾良","lyric":"古池や<br>蛙飛び込む<br>水の音","like":{{10 - i}},"date":{{i}}}""");
        }

        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        // Set before the poems are inserted below, because LocalDBConnector.I is reached without
        // naming an engine.
        Engine.Current = engine;
        engine.TargetFrameRate = 60;
        engine.Settings.SetString(ServerAddress.SettingsKey, server.Host.Address.ToString());
        ShellScenes.Register(engine);
        SoloScene.Register(engine);
        ThemeScene.Register(engine);
        RankingSceneBuilder.Register(engine);
        OwnWorksSceneBuilder.Register(engine);
        // Two stored poems, one with a PromptId and one without, so the own works have both kinds
        // to draw.
        Assert.True(LocalDBConnector.I.Insert(new LyricEntity { First5 = "閑さや", Middle7 = "岩にしみ入る", Last5 = "蝉の声", TimeStamp = 1_767_000_000 }));
        Assert.True(LocalDBConnector.I.Insert(new LyricEntity { First5 = "菜の花や", Middle7 = "月は東に", Last5 = "日は西に", PromptId = "2026-12-25", TimeStamp = 1_767_000_100 }));

        // The order matters: the settings window is opened on the title, and the result step fills
        // in the solo scene loaded just before it.
        var steps = new (string Name, Action Enter)[]
        {
            ("title", () => engine.Scenes.Load(SceneNames.Outgame)),
            ("settings", () => engine.FindFirstObjectOfType<OutgameScene>()!._settingWindow!.Open()),
            ("solo", () => engine.Scenes.Load(SoloScene.Name)),
            ("result", () =>
            {
                var fields = engine.FindObjectsOfType<TextField>();
                (fields[0].Text, fields[1].Text, fields[2].Text) = ("古池や", "蛙飛び込む", "水の音");
                // Single makes the step fail if the send button is missing or there is more than
                // one.
                engine.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == SoloScene.SendButtonName).Press();
            }),
            ("theme", () => engine.Scenes.Load(ThemeScene.Name)),
            ("ownworks", () => engine.Scenes.Load(SceneNames.OwnWorks)),
            ("ranking", () => engine.Scenes.Load(SceneNames.Ranking)),
        };
        var problems = new List<string>();
        // -1 means no screen has been entered yet; a value equal to the number of steps ends the
        // run.
        var step = -1;
        var since = 0f;
        // The image being waited for, or null while a screen is still settling.
        string? pending = null;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            Width = width,
            Height = height,
            MaxFrames = 6000,
            StopWhen = () => step >= steps.Length,
            OnFrame = (_, _) =>
            {
                if (pending != null)
                {
                    // The next screen is entered only once the file exists; moving on sooner could
                    // capture the wrong screen.
                    if (File.Exists(pending))
                    {
                        pending = null;
                        step++;
                        since = engine.Time.TimeSinceStart;
                        if (step < steps.Length)
                        {
                            steps[step].Enter();
                        }
                    }

                    return;
                }

                if (step < 0)
                {
                    step = 0;
                    steps[0].Enter();
                    since = engine.Time.TimeSinceStart;
                    return;
                }

                // Long enough for fades, the reveal and the ranking's read.
                var ranking = engine.FindFirstObjectOfType<RankingScene>();
                // The result gets 6 seconds and the other screens 2.5. A ranking still connecting
                // is held longer, whatever the time; on screens without a ranking scene the lookup
                // gives null and only the time counts.
                if (engine.Time.TimeSinceStart - since < (steps[step].Name == "result" ? 6f : 2.5f) || (ranking != null && ranking.IsConnecting))
                {
                    return;
                }

                // Checked in the same frame that requests the capture, so the problems and the
                // image describe the same state.
                problems.AddRange(UILayoutCheck.Problems(engine).Select(p => $"{steps[step].Name}: {p}"));
                pending = Path.Combine(_folder, $"{steps[step].Name}-{width}x{height}.png");
                engine.RequestCapture(pending);
            },
        });

        // Running out of frames also ends the run, and this is where a tour cut short shows up.
        Assert.Equal(steps.Length, step);
        foreach (var (name, _) in steps)
        {
            Assert.True(File.Exists(Path.Combine(_folder, $"{name}-{width}x{height}.png")), $"no capture of {name}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
