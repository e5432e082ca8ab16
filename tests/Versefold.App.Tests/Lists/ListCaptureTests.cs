/*
 * Renders the ranking and own-works screens through DesktopHost offscreen, saves captures as PNG
 * files, and judges them by counting dark and vermilion pixels in chosen rectangles. Each test
 * hands its body to OwnProcess, builds an engine with NewEngine, and supplies poems before the
 * scene loads. Run then steps frames until the test's callback picks the one to capture. The third
 * test drives DesktopHost itself because it presses buttons between two captures. The rectangles
 * are given as x, y, width and height, so they depend on the screen size and layout.
 */
using StbImageSharp;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Storage;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;

using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Lists;

/// <summary>The ranking and own-works screens drawn in the real window, offscreen, and captured.</summary>
public sealed class ListCaptureTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) Vermilion = (0xB7, 0x35, 0x2A);
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-lists-capture-").FullName;

    public void Dispose()
    {
        TreeDatabase.ResetDefault();
        Engine.Current = null;
        // Captures are copied out before the folder that holds them is deleted.
        KeptCaptures.CopyFrom(_folder);

        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public Task The_ranking_screen_draws_its_cells_likes_and_seals() => OwnProcess.RunAsync(async () =>
    {
        await using var server = await RankingServer.StartAsync();
        // The like counts run from 12 down to 0, and one entry has an empty partner, so the list
        // mixes these cases.
        var poems = new[]
        {
                ("芭蕉", "古池や<br>蛙飛び込む<br>水の音", 12L, "曾良"),
                ("一茶", "やせ蛙<br>負けるな一茶<br>これにあり", 7L, "白雪"),
                ("蕪村", "菜の花や<br>月は東に<br>日は西に", 3L, ""),
                ("子規", "柿食へば<br>鐘が鳴るなり<br>法隆寺", 0L, "虚子"),
            };
        foreach (var (author, lyric, like, partner) in poems)
        {
            // Adding the like count to the date keeps both orders the same: 12 likes gives
            // 1767000012, the newest entry.
            await server.SeedAsync("duet", System.Text.Json.JsonSerializer.Serialize(new { author1 = author, author2 = partner, lyric, like, date = 1_767_000_000L + like }));
        }

        var engine = NewEngine();
        server.Serve(engine);
        var png = Path.Combine(_folder, "ranking.png");
        // Stays at -1 until the list is ready, then holds the frame in which the like was pressed.
        var ready = -1;
        Run(engine, SceneNames.Ranking, png, frame =>
        {
            var scene = engine.FindFirstObjectOfType<RankingScene>();
            // The screen is not connecting before it has asked for its list either, so the first
            // frames are skipped. The ready check makes the press happen only once.
            if (ready < 0 && scene != null && frame > 2 && !scene.IsConnecting && scene._canvasGroup!.Alpha >= 1)
            {
                ready = frame;
                var second = engine.FindFirstObjectOfType<LyricListController>()!.Scroller!.VisibleCells[1];
                ((RankingCellView)second)._rankingButton!.Press();
            }

            // The stamp shows at once; a few frames for the pressed tint to fade.
            return ready >= 0 && frame == ready + 10;
        });

        var pixels = CapturedPixels.Load(png);
        // The area runs from y 220 to 860 over the full width, below the title band checked last.
        Assert.True(pixels.CountNear(0, 220, 540, 640, Vermilion) > 2000, "no like seals in the list");
        Assert.True(pixels.CountDark(0, 220, 540, 640) > 5000, "no poems in the list");
        Assert.True(pixels.CountDark(0, 30, 540, 60) > 300, "no title");
    });

    [Fact]
    public void The_own_works_screen_draws_the_stored_poems() => OwnProcess.Run(() =>
    {
        var engine = NewEngine();
        engine.Settings.SetString(GlobalParam.PlayerNameKey, "詠み人");
        // The store is reached through a static property, so it is taken only after NewEngine has
        // set the current engine.
        var store = LocalDBConnector.I;
        var lines = new[] { ("古池や", "蛙飛び込む", "水の音"), ("閑さや", "岩にしみ入る", "蝉の声"), ("五月雨を", "あつめて早し", "最上川") };
        for (var i = 0; i < lines.Length; i++)
        {
            // The stamps are an hour apart, making the last poem in the array the newest.
            Assert.True(store.Insert(new LyricEntity { First5 = lines[i].Item1, Middle7 = lines[i].Item2, Last5 = lines[i].Item3, PartnerName = "", Date = "", TimeStamp = 1_767_000_000 + (i * 3600) }));
        }

        var png = Path.Combine(_folder, "ownworks.png");
        var shown = -1;
        Run(engine, SceneNames.OwnWorks, png, frame =>
        {
            // Once the fade-in is over.
            if (shown < 0 && engine.FindFirstObjectOfType<LyricListSceneManager>()?._canvasGroup?.Alpha >= 1)
            {
                shown = frame;
            }

            // Capturing two frames after the fade-in has ended keeps half-transparent text from
            // lowering the dark pixel count.
            return shown >= 0 && frame == shown + 2;
        });

        var pixels = CapturedPixels.Load(png);
        var ink = pixels.CountDark(0, 140, 540, 700);
        Assert.True(ink > 1500, $"no poems in the list ({ink} dark pixels)");
        // The same colour that proves the seals on the ranking screen must be almost absent here.
        Assert.True(pixels.CountNear(0, 140, 540, 700, Vermilion) < 200, "a like seal on an own work");
    });

    [Fact]
    public void A_stored_poem_opens_over_the_list_and_the_removal_question_stands_over_everything() => OwnProcess.Run(() =>
    {
        var engine = NewEngine();
        Assert.True(LocalDBConnector.I.Insert(new LyricEntity { First5 = "古池や", Middle7 = "蛙飛び込む", Last5 = "水の音", TimeStamp = 1_767_000_000 }));

        var opened = Path.Combine(_folder, "opened.png");
        var asked = Path.Combine(_folder, "asked.png");
        // Position in a small script that does at most one action per frame: open the poem,
        // capture it, return to the list, press delete, capture the question. The run ends when
        // the second capture exists, or after 900 frames.
        var step = 0;
        engine.Scenes.Load(SceneNames.OwnWorks);
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 900,
            StopWhen = () => File.Exists(asked),
            OnFrame = (_, frame) =>
            {
                var manager = engine.FindFirstObjectOfType<LyricListSceneManager>();
                var cell = engine.FindFirstObjectOfType<LyricCellView>();
                switch (step)
                {
                    case 0 when manager?._canvasGroup?.Alpha >= 1 && cell != null:
                        cell._openButton!.Press();
                        step = 1;
                        break;
                    case 1:
                        engine.RequestCapture(opened);
                        step = 2;
                        break;
                    // Returning before the first file exists could close the poem before it is
                    // captured.
                    case 2 when File.Exists(opened):
                        manager!._result!._returnButton!.Press();
                        step = 3;
                        break;
                    case 3:
                        // The cell is looked up again, in a frame after the return button was
                        // pressed.
                        engine.FindFirstObjectOfType<LyricCellView>()!._deleteButton!.Press();
                        step = 4;
                        break;
                    case 4:
                        engine.RequestCapture(asked);
                        step = 5;
                        break;
                }
            },
        });

        // The poem in its three columns over the paper, the list's own lines and buttons hidden under it.
        var poem = CapturedPixels.Load(opened);
        foreach (var centre in new[] { 590, 440, 290 })
        {
            // The centres are layout units scaled by 0.72 to pixels. For 590 that gives 424, so
            // the strip covers x 384 to 464, and each column must hold ink of its own.
            Assert.True(poem.CountDark((int)(centre * 0.72f) - 40, 105, 80, 400) > 400, $"no poem column at {centre}");
        }

        Assert.True(poem.CountNear(300, 960 - 130, 180, 60, Vermilion) > 3000, "no ranking button for a poem not posted");

        // The question's card stands in the middle, on a veiled screen.
        var question = CapturedPixels.Load(asked);
        Assert.True(question.CountDark(100, 380, 340, 120) > 200, "no question");
        // The rectangle holds 13,600 pixels, so more than 3,000 means a filled button and not just
        // coloured lettering.
        Assert.True(question.CountNear(90, 530, 170, 80, Vermilion) > 3000, "no vermilion 消す answer");
    });

    private Engine NewEngine()
    {
        // The data path lies inside the test's temporary folder, so stored poems go away with it.
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        RankingSceneBuilder.Register(engine);
        OwnWorksSceneBuilder.Register(engine);
        ShellScenes.Register(engine);
        return engine;
    }

    /// <summary>
    /// Loads the scene and asks for one capture in the frame where captureAt returns true. Callers
    /// compare with an exact frame number, so the request is not repeated while the file is being
    /// written. If the condition never holds, the run stops at 900 frames and the closing assertion
    /// reports it.
    /// </summary>
    private static void Run(Engine engine, string scene, string png, Func<int, bool> captureAt)
    {
        engine.Scenes.Load(scene);
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 900,
            StopWhen = () => File.Exists(png),
            OnFrame = (_, frame) =>
            {
                if (captureAt(frame))
                {
                    engine.RequestCapture(png);
                }
            },
        });
        Assert.True(File.Exists(png), "no capture was taken");
    }
}
