using System.Runtime.CompilerServices;
using StbImageSharp;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.UI;

using Versefold.Tests.Shared;
using Versefold.App.Tests.Support;

namespace Versefold.App.Tests.Solo;

/// <summary>The solo and result screens drawn by the real window in its offscreen mode.</summary>
public sealed class SoloScreenCaptureTests : IDisposable
{
    // Each still screen is captured in this many successive frames: now and then one offscreen
    // capture misses part of its frame, and one good picture is what tells that the screen is drawn.
    private const int Takes = 3;

    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-solo-capture-").FullName;

    public void Dispose()
    {
        Engine.Current = null;
        KeepCaptures();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_solo_screen_the_reveal_and_the_revealed_poem_are_drawn_with_their_text() => OwnProcess.Run(() =>
    {
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));

        // The game's pace: a window being typed in is not held back otherwise, and the first line has the keyboard.
        engine.TargetFrameRate = 60;
        Engine.Current = engine;
        ShellScenes.Register(engine);
        SoloScene.Register(engine);
        engine.Scenes.Load(SoloScene.Name);
        var pictures = Path.Combine(_folder, "Pictures", PicturesFolder.GameFolderName);
        PlatformShare.Set(engine, new DesktopShareSheet(Clipboard.For(engine), () => pictures, TimeProvider.System));
        var script = new CaptureScript(engine, _folder, pictures);

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 3000,
            StopWhen = () => script.Done,
            OnFrame = (_, _) => script.Step(),
        });

        Assert.True(script.Done, string.Join("\n", log.Entries.Select(e => e.Message)));

        // Window pixels of 540 × 960; the canvas is 750 units wide, so a unit is 0.72 pixels.
        var solo = Takes3("solo");
        for (var line = 0; line < 3; line++)
        {
            var top = (int)((428 + (line * 196) - 40) * 0.72f);
            Assert.True(solo.Max(p => p.CountDark(70, top, 400, 58)) > 150, $"no text in field {line}");
        }

        Assert.True(solo.Max(p => p.CountNear(120, 960 - (int)((120 + 150 + 30) * 0.72f), 300, 40, (0xB7, 0x35, 0x2A))) > 5000, "no vermilion send button");
        Assert.True(solo.Max(p => p.CountDark(100, 80, 340, 60)) > 300, "no heading");

        // Partway through the middle line: the first line is open, the middle one down to its cover's edge
        // (the cover spans the line's five characters: window y 145 to 534), the last one still covered.
        // The only cover line is the middle cover's edge: none waits above the last line, none runs below
        // the middle line's end.
        var reveal = Takes3("reveal");
        var textEnd = 145 + (int)(5 * 100 * 1.08f * 0.72f);
        var edge = (int)(textEnd - (script.HeldAt * (textEnd - 145)));
        var open = edge - 8 - 145;
        var rod = (0xD8, 0xCC, 0xB6);
        Assert.Contains(reveal, p =>
            p.CountDark((int)(590 * 0.72f) - 40, 105, 80, 500) > 400
            && (open < 80 || p.CountDark((int)(440 * 0.72f) - 40, 145, 80, open) > 50)
            && p.CountDark((int)(440 * 0.72f) - 40, edge + 8, 80, textEnd - edge - 8) == 0
            && p.CountDark((int)(290 * 0.72f) - 40, 105, 80, 600) == 0
            && p.CountNear((int)(440 * 0.72f) - 50, edge - 6, 100, 12, rod) > 40
            && p.CountNear((int)(440 * 0.72f) - 50, textEnd + 4, 100, 724 - textEnd, rod) == 0
            && p.CountNear((int)(290 * 0.72f) - 50, 105, 100, 620, rod) == 0);

        var result = Takes3("result");
        foreach (var centre in new[] { 590, 440, 290 })
        {
            var x = (int)(centre * 0.72f);
            Assert.True(result.Max(p => p.CountDark(x - 40, 105, 80, 500)) > 400, $"no poem column at {x}");
        }

        Assert.True(result.Max(p => p.CountDark(70, 500, 50, 215)) > 100, "no author column");
        Assert.True(result.Max(p => p.CountNear(300, 960 - 130, 180, 60, (0xB7, 0x35, 0x2A))) > 3000, "no vermilion ranking button");

        // The share: the poem's card alone, at its own proportions, with every line; one copy of it kept
        // under the poem's name; the text and link on the system clipboard.
        var shotPath = Path.Combine(engine.Paths.PersistentDataPath, LyricResultView.ImageFileName);
        AssertWholeCard(CapturedPixels.Load(shotPath));
        var copy = Assert.Single(Directory.GetFiles(pictures));
        Assert.Matches(@"ヨミツム-[0-9a-f]{12}\.png$", copy);
        Assert.Equal(File.ReadAllBytes(shotPath), File.ReadAllBytes(copy));
        Assert.Equal(string.Format(LyricResultView.ShareTextTemplate, "古池や", "蛙飛び込む", "水の音") + ShareSettings.DefaultStoreLink, script.ClipboardAfterShare);
    });

    [Fact]
    public void A_share_pressed_during_the_reveal_in_a_wide_window_holds_the_whole_poem_on_its_card() => ShareDuringTheReveal(1200, 700);

    [Fact]
    public void A_share_pressed_during_the_reveal_in_a_low_window_holds_the_whole_poem_on_its_card() => ShareDuringTheReveal(900, 600);

    [Fact]
    public void A_share_pressed_during_the_reveal_in_a_narrow_window_holds_the_whole_poem_on_its_card() => ShareDuringTheReveal(540, 720);

    private void ShareDuringTheReveal(int width, int height, [CallerMemberName] string test = "") => OwnProcess.Run(() =>
    {
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));

        // The game's pace: a window being typed in is not held back otherwise, and the first line has the keyboard.
        engine.TargetFrameRate = 60;
        Engine.Current = engine;
        ShellScenes.Register(engine);
        SoloScene.Register(engine);
        engine.Scenes.Load(SoloScene.Name);
        var pictures = Path.Combine(_folder, "Pictures", PicturesFolder.GameFolderName);
        PlatformShare.Set(engine, new DesktopShareSheet(Clipboard.For(engine), () => pictures, TimeProvider.System));
        var state = 0;
        var presses = 0;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            Width = width,
            Height = height,
            MaxFrames = 3000,
            StopWhen = () => state == 3,
            OnFrame = (_, _) =>
            {
                var view = engine.FindObjectsOfType<LyricResultView>().SingleOrDefault();
                var fields = engine.FindObjectsOfType<TextField>();
                switch (state)
                {
                    case 0 when engine.Time.TimeSinceStart > 0.8f && fields.Length == 3:
                        fields[0].Text = "古池や";
                        fields[1].Text = "蛙飛び込む";
                        fields[2].Text = "水の音";
                        engine.FindFirstObjectOfType<SoloLyricManager>()!._sendButton!.Press();
                        state = 1;
                        break;

                    // About a second after the send: the first line half open, the others still covered.
                    case 1 when view is { } shown && shown._coverFirst5!.AnchorMax.Y < 0.6f:
                        shown._shareButton!.Press();
                        state = 2;
                        break;
                    case 2 when view is { IsSharing: false } shown:
                        // Pressed again and again, the poem keeps one picture.
                        if (++presses < 3)
                        {
                            shown._shareButton!.Press();
                        }
                        else
                        {
                            state = 3;
                        }

                        break;
                }
            },
        });

        Assert.True(state == 3, string.Join("\n", log.Entries.Select(e => e.Message)));
        AssertWholeCard(CapturedPixels.Load(Path.Combine(engine.Paths.PersistentDataPath, LyricResultView.ImageFileName)));
        Assert.Single(Directory.GetFiles(pictures));
    }, test);

    // The card of 670 × 1054 units: its frame at every edge (no band of the screen around it), the three
    // columns of the poem all inked, the author beside them.
    private static void AssertWholeCard(CapturedPixels shot)
    {
        Assert.InRange((double)shot.Width / shot.Height, (670.0 / 1054) - 0.006, (670.0 / 1054) + 0.006);
        Assert.True(shot.Width >= 300, $"a picture of {shot.Width} pixels is too small to read");
        var paper = (0xF5, 0xEF, 0xE3);
        Assert.Equal(0, shot.CountNear(0, 0, shot.Width, 1, paper) + shot.CountNear(0, shot.Height - 1, shot.Width, 1, paper));
        Assert.Equal(0, shot.CountNear(0, 0, 1, shot.Height, paper) + shot.CountNear(shot.Width - 1, 0, 1, shot.Height, paper));
        var unit = shot.Width / 670f;
        foreach (var centre in new[] { 550, 400, 250 })
        {
            var ink = shot.CountDark((int)((centre - 50) * unit), (int)(84 * unit), (int)(100 * unit), (int)(700 * unit));
            Assert.True(ink > 3000 * unit * unit, $"the column at {centre} has {ink} dark pixels");
        }

        Assert.True(shot.CountDark((int)(56 * unit), (int)(434 * unit), (int)(64 * unit), (int)(500 * unit)) > 0, "no author beside the poem");
    }

    private List<CapturedPixels> Takes3(string name) =>
        Enumerable.Range(1, Takes).Select(i => CapturedPixels.Load(Path.Combine(_folder, $"{name}.{i}.png"))).ToList();

    private void KeepCaptures()
    {
        if (Environment.GetEnvironmentVariable("VERSEFOLD_KEEP_CAPTURES") is not { Length: > 0 } keep)
        {
            return;
        }

        Directory.CreateDirectory(keep);
        var shot = Path.Combine(_folder, "data", LyricResultView.ImageFileName);
        if (File.Exists(shot))
        {
            File.Copy(shot, Path.Combine(keep, "share.png"), overwrite: true);
        }

        foreach (var png in Directory.EnumerateFiles(_folder, "*.1.png"))
        {
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png).Replace(".1.png", ".png", StringComparison.Ordinal)), overwrite: true);
        }
    }

    /// <summary>What the player would do, one step per frame: fill the lines, send, watch the reveal.</summary>
    private sealed class CaptureScript(Engine engine, string folder, string pictures)
    {
        private int _state;
        private string? _taking;
        private int _taken;

        public bool Done { get; private set; }

        /// <summary>Where the middle cover's edge was held for the reveal's pictures.</summary>
        public float HeldAt { get; private set; }

        /// <summary>The system clipboard's text once the share was done, read while the window lives.</summary>
        public string? ClipboardAfterShare { get; private set; }

        private LyricResultView? View => engine.FindObjectsOfType<LyricResultView>().SingleOrDefault();

        public void Step()
        {
            if (_taking is not null)
            {
                Take();
                return;
            }

            var fields = engine.FindObjectsOfType<TextField>();
            switch (_state)
            {
                case 0 when engine.Time.TimeSinceStart > 0.8f && fields.Length == 3:
                    fields[0].Text = "古池や";
                    fields[1].Text = "蛙飛び込む";
                    fields[2].Text = "水の音";
                    _state = 1;
                    break;
                case 1:
                    StartTaking("solo", 2);
                    break;
                case 2:
                    // The reveal runs four times faster: the covers' timing is not what this looks at.
                    engine.Time.TimeScale = 4;
                    engine.FindFirstObjectOfType<SoloLyricManager>()!._sendButton!.Press();
                    _state = 3;
                    break;
                case 3 when View is { } view && view._coverMiddle7!.AnchorMax.Y < 0.6f:
                    // Held still while the pictures are taken.
                    engine.Time.TimeScale = 0;
                    HeldAt = view._coverMiddle7.AnchorMax.Y;
                    StartTaking("reveal", 4);
                    break;
                case 4:
                    engine.Time.TimeScale = 4;
                    _state = 5;
                    break;
                case 5 when View is { } view && view._coverLast5!.AnchorMax == LyricResultView.CoverOpenAnchorMax:
                    StartTaking("result", 6);
                    break;
                case 6:
                    View!._shareButton!.Press();
                    _state = 7;
                    break;
                case 7 when Directory.Exists(pictures) && Directory.GetFiles(pictures, "*.png").Length > 0:
                    ClipboardAfterShare = Clipboard.GetText();
                    Done = true;
                    break;
            }
        }

        private void StartTaking(string name, int next)
        {
            _taking = name;
            _taken = 0;
            _state = next;
            Take();
        }

        private void Take()
        {
            _taken++;
            engine.RequestCapture(Path.Combine(folder, $"{_taking}.{_taken}.png"));
            if (_taken == Takes)
            {
                _taking = null;
            }
        }
    }
}
