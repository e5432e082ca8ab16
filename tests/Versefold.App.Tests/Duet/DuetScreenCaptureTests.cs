/*
 * Draws the master's duet screen in a real offscreen window, saves a picture of each state and
 * checks the pictures by counting pixels. DesktopHost.Run drives the master's engine and calls
 * CaptureScript.Step each frame; Step also runs the headless partner, so both games advance inside
 * one loop. The script walks through numbered steps, requesting captures and sending lines, until
 * Done stops the host. Only then does the test load the pictures and compare the collected
 * descriptions.
 */
using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Shell;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.Online.Rooms;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Duet;

/// <summary>The duet screen in each of its states, drawn by the real window offscreen; the partner a headless game beside it.</summary>
public sealed class DuetScreenCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-duet-capture-").FullName;

    public void Dispose()
    {
        Engine.Current = null;
        // The pictures are copied out before the folder is deleted, so they can be looked at after
        // the run.
        KeptCaptures.CopyFrom(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public Task Every_state_of_the_duet_screen_is_drawn_with_its_text() => OwnProcess.RunAsync(async () =>
    {
        await using var server = await LoopbackServer.StartAsync("versefold-duet-capture-server-");
        using var partner = new HeadlessHost();
        Prepare(partner.Engine, server.Address, "曾良");
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));
        Prepare(engine, server.Address, "芭蕉");
        Engine.Current = engine;
        engine.Scenes.Load(DuetScene.Name);
        var script = new CaptureScript(engine, partner, _folder);

        // The run ends when the script is done or after 4000 frames, so a step whose condition
        // never comes true cannot hang the test.
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 4000,
            StopWhen = () => script.Done,
            OnFrame = (_, _) => script.Step(),
        });

        // The step number tells which condition was never met, and the log entries often tell why.
        Assert.True(script.Done, $"stopped at step {script.At}:\n" + string.Join("\n", log.Entries.Select(e => e.Message)));

        // Window pixels of 540 × 960: the description band is canvas y 230..450 from the top, 0.72 pixels a unit.
        foreach (var name in new[] { "matching", "matched", "role", "first", "waiting", "last" })
        {
            // The rectangle follows from the scale: 230 × 0.72 gives y 166 and 220 × 0.72 gives a
            // height of 158.
            var picture = CapturedPixels.Load(Path.Combine(_folder, name + ".png"));
            Assert.True(picture.CountDark(40, 166, 460, 158) > 400, $"no description on the {name} screen");
        }

        // The texts stand in the order of capture. The complete screen adds none, because its
        // picture is requested without Capture.
        Assert.Equal(["お相手を\nさがしています", "「曾良」\nとマッチングしました", MatchingWindow.MasterRole, MatchingWindow.WriteFirstDesktop, MatchingWindow.WaitSecond, MatchingWindow.WriteLastDesktop], script.Descriptions);
        var first = CapturedPixels.Load(Path.Combine(_folder, "first.png"));
        // The top edge is 960 − 316 = 644, since 440 units from the bottom are 316 pixels. More
        // than 3000 of the 260 × 60 pixels must be near the button colour, with room left for its
        // text.
        Assert.True(first.CountNear(140, 960 - (int)((120 + 280 + 40) * 0.72f), 260, 60, (0xB7, 0x35, 0x2A), tolerance: 40) > 3000, "no vermilion send button");
        var waiting = CapturedPixels.Load(Path.Combine(_folder, "waiting.png"));
        Assert.True(waiting.CountDark(40, (int)(540 * 0.72f), 460, (int)(200 * 0.72f)) > 200, "the first line is not shown while waiting");
        var complete = CapturedPixels.Load(Path.Combine(_folder, "complete.png"));
        foreach (var centre in new[] { 590, 440, 290 })
        {
            // The centres 590, 440 and 290 become x 424, 316 and 208, one for each line of the
            // poem; each strip is 80 pixels wide around its centre.
            var x = (int)(centre * 0.72f);
            Assert.True(complete.CountDark(x - 40, 105, 80, 500) > 400, $"no poem column at {x}");
        }
    });

    /// <summary>
    /// Both engines get the same server address, which is what lets the two players meet, and each
    /// its own name.
    /// </summary>
    private static void Prepare(Engine engine, Uri server, string name)
    {
        engine.Settings.SetString(ServerAddress.SettingsKey, server.ToString());
        engine.Settings.SetString(GlobalParam.PlayerNameKey, name);
        GameScenes.Register(engine);
    }

    /// <summary>One step a frame: the partner joins, each state is held long enough to be drawn and captured, the lines are sent.</summary>
    private sealed class CaptureScript(Engine engine, HeadlessHost partner, string folder)
    {
        /// <summary>
        /// Seconds a state must have lasted before its picture is requested, so that the screen is
        /// not caught in the middle of a change.
        /// </summary>
        private const float Settle = 0.8f;
        private float _since;
        private MatchingUIState _seen = MatchingUIState.Matching;

        public bool Done { get; private set; }

        /// <summary>
        /// The step being waited for. It rises only when that step's work is done, so a condition
        /// not yet met is tried again on the next frame.
        /// </summary>
        public int At { get; private set; }

        public List<string> Descriptions { get; } = new();

        private MatchingWindow Window => engine.FindObjectsOfType<MatchingWindow>(includeInactive: true).Single();

        private MatchingWindow PartnerWindow => partner.Engine.FindObjectsOfType<MatchingWindow>(includeInactive: true).Single();

        public void Step()
        {
            // The partner stands still until step 0 has loaded its scene; the test on At keeps its
            // frames running from then on, whatever scene is active.
            if (partner.Engine.Scenes.ActiveScene.Name == DuetScene.Name || At > 0)
            {
                partner.RunFrame();
            }

            // A change of state restarts the settling time. It is measured unscaled, so the faster
            // time scale set later does not shorten it.
            if (Window.State != _seen)
            {
                _seen = Window.State;
                _since = engine.Time.UnscaledTime;
            }

            var settled = engine.Time.UnscaledTime - _since > Settle;
            switch (At)
            {
                // The window begins in Matching, so no change of state marks the start; being in
                // the room and the total time elapsed are tested instead.
                case 0 when RoomClients.Of(engine).InRoom && engine.Time.UnscaledTime > Settle:
                    Capture("matching");
                    // The partner is let in only now, with the master already in the room. That
                    // fixes the roles and keeps the matching screen up until its picture is
                    // requested.
                    partner.LoadScene(DuetScene.Name);
                    break;
                case 1 when Window.State == MatchingUIState.Matched && settled:
                    Capture("matched");
                    break;
                case 2 when Window.State == MatchingUIState.RoleDescription && settled:
                    Capture("role");
                    break;
                case 3 when Window.State == MatchingUIState.InputFirst && settled:
                    Window._input!.Text = "古池や";
                    Capture("first");
                    break;
                // The press waits for the next frame, so the picture requested in step 3 shows the
                // line before it is sent.
                case 4:
                    Window._sendButton!.Press();
                    At++;
                    break;
                // The partner's window has its own pace, so its CanSend is awaited as well before
                // a line is put into it.
                case 5 when Window.State == MatchingUIState.InputSecond && settled && PartnerWindow.CanSend:
                    Capture("waiting");
                    PartnerWindow._input!.Text = "蛙飛び込む";
                    PartnerWindow._sendButton!.Press();
                    break;
                case 6 when Window.State == MatchingUIState.InputLast && settled:
                    Window._input!.Text = "水の音";
                    Capture("last");
                    break;
                case 7:
                    Window._sendButton!.Press();
                    // Four times the speed shortens the uncovering of the poem, which would
                    // otherwise use up many of the allowed frames.
                    engine.Time.TimeScale = 4;
                    At++;
                    break;
                // Complete alone is too early: the cover of the last line must be fully open, or
                // that column would be missing from the picture.
                case 8 when Window.State == MatchingUIState.Complete && Window._resultView!._coverLast5!.AnchorMax == LyricResultView.CoverOpenAnchorMax:
                    engine.RequestCapture(Path.Combine(folder, "complete.png"));
                    At++;
                    break;
                // This extra step leaves a frame between the last capture request and the stop.
                case 9:
                    Done = true;
                    break;
            }
        }

        /// <summary>
        /// Records the description at the moment of the request and moves to the next step, so a
        /// case that calls this must not raise At itself.
        /// </summary>
        private void Capture(string name)
        {
            Descriptions.Add(Window._stateDescription!.Text);
            engine.RequestCapture(Path.Combine(folder, name + ".png"));
            At++;
        }
    }
}
