/*
 * Runs the desktop host offscreen against a loopback server and checks that text really reaches
 * the pixels of five screens. A small state machine in OnFrame moves through the title, settings
 * window, dialog, placeholder screen and interstitial. It requests a capture, waits until the file
 * exists and only then changes the screen. When the last picture is there the host stops, and the
 * test counts dark pixels in fixed rectangles of the saved images.
 */
using StbImageSharp;
using Versefold.App.Ads;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.App.Tests.Support;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Scenes;

/// <summary>The real window, offscreen: the title and the settings window are drawn with text.</summary>
public sealed class TitleSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-smoke-").FullName;

    public void Dispose()
    {
        // The engine and the tree database are static, so both are put back for whatever runs next
        // in this process.
        Engine.Current = null;
        TreeDatabase.ResetDefault();
        // Has to come before the delete, which removes the captures along with the folder.
        KeptCaptures.CopyFrom(_folder);

        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public Task The_title_the_settings_window_the_dialog_and_a_placeholder_are_drawn_with_their_texts() => OwnProcess.RunAsync(async () =>
    {
        await using var server = await LoopbackServer.StartAsync("versefold-smoke-server-", rateLimit: true);
        var log = new LogCapture();
        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(log));
        Engine.Current = engine;
        // The server address and the player name are stored before the first scene loads, so the
        // scenes start with them.
        engine.Settings.SetString(ServerAddress.SettingsKey, server.Address.ToString());
        engine.Settings.SetString(GlobalParam.PlayerNameKey, "よみびと");
        ShellScenes.Register(engine);
        engine.Scenes.Load(SceneNames.Boot);

        var title = Path.Combine(_folder, "title.png");
        var settings = Path.Combine(_folder, "settings.png");
        var dialog = Path.Combine(_folder, "dialog.png");
        var placeholder = Path.Combine(_folder, "placeholder.png");
        var interstitial = Path.Combine(_folder, "interstitial.png");
        // The step the run has reached. It outlives the host loop, so a failure message can name
        // the step that got stuck.
        var phase = 0;
        // The unscaled time at which the current wait began.
        var since = 0f;
        // The run ends when the last picture exists. The frame limit bounds a run that gets stuck,
        // which then fails at the first assertion below.
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 1200,
            StopWhen = () => File.Exists(interstitial),
            OnFrame = (_, _) =>
            {
                var now = engine.Time.UnscaledTime;
                switch (phase)
                {
                    case 0 when engine.Scenes.ActiveScene.Name == SceneNames.Outgame:
                        (phase, since) = (1, now);
                        break;
                    // Time alone is not enough here: the banner has to be visible too, as its ink
                    // is counted later.
                    case 1 when now - since > 1.2f && AdBannerHolder.I.Banners[0]!.Banner!.IsVisible:
                        engine.RequestCapture(title);
                        // Moving on in the same frame keeps the capture from being requested again
                        // while its file is awaited.
                        phase = 2;
                        break;
                    // The file's existence signals that the capture is done. Opening the window
                    // earlier could put it into the title's picture.
                    case 2 when File.Exists(title):
                        // The closed window is inactive, so an ordinary search would miss it.
                        // Single also fails if there is more than one.
                        engine.FindObjectsOfType<SettingWindow>(includeInactive: true).Single().Open();
                        (phase, since) = (3, now);
                        break;
                    case 3 when now - since > 0.8f:
                        engine.RequestCapture(settings);
                        phase = 4;
                        break;
                    case 4 when File.Exists(settings):
                        engine.FindObjectsOfType<SettingWindow>(includeInactive: true).Single().Close();
                        GlobalDialog.I.Show("通信に\n失敗したので\n戻ります", null);
                        (phase, since) = (5, now);
                        break;
                    case 5 when now - since > 0.8f:
                        engine.RequestCapture(dialog);
                        phase = 6;
                        break;
                    case 6 when File.Exists(dialog):
                        engine.Scenes.Load(SceneNames.Solo);
                        (phase, since) = (7, now);
                        break;
                    case 7 when now - since > 0.8f:
                        engine.RequestCapture(placeholder);
                        phase = 8;
                        break;
                    case 8 when File.Exists(placeholder):
                        // Stands in for a finished poem, which makes the title show the
                        // interstitial on this return.
                        UserDataHolder.ReturedFromIngame = true;
                        engine.Scenes.Load(SceneNames.Outgame);
                        phase = 9;
                        break;
                    // Ad can still be null in early frames, and comparing with true treats that as
                    // not showing.
                    case 9 when AdInterstitialView.I.Ad?.IsShowing == true:
                        engine.RequestCapture(interstitial);
                        phase = 10;
                        break;
                }
            },
        });

        // On failure the message gives the phase and the log. Phase 4, for example, means that the
        // settings picture was requested but never appeared.
        Assert.True(File.Exists(interstitial), $"stopped in phase {phase}: " + string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        var titleImage = Load(title);
        var settingsImage = Load(settings);
        // The rectangles below are in pixels of a 540 by 960 image, so another size would make
        // their counts meaningless.
        Assert.Equal((540, 960), (titleImage.Width, titleImage.Height));
        Assert.True(CountDark(titleImage, 0, 150, 540, 130) > 1200, "no title");
        Assert.True(CountDark(titleImage, 60, 480, 420, 140) > 250, "no mode captions");
        Assert.True(CountDark(titleImage, 30, 885, 480, 75) > 200, "no footer banner");

        Assert.True(CountDark(settingsImage, 60, 340, 420, 170) > 600, "no heading and name in the settings window");
        // An upper bound, unlike the others: the field is empty, and its pale placeholder must not
        // count as ink.
        Assert.True(CountDark(settingsImage, 60, 520, 420, 110) < 50, "the empty name field shows ink instead of its pale placeholder");

        Assert.True(CountDark(Load(dialog), 80, 340, 380, 200) > 600, "no message in the dialog");
        Assert.True(CountDark(Load(placeholder), 0, 100, 540, 120) > 400, "no title on the placeholder screen");
        Assert.True(CountDark(Load(interstitial), 30, 380, 480, 200) > 300, "no tip on the interstitial");
    });

    private static ImageResult Load(string path)
    {
        using var stream = File.OpenRead(path);
        // Asks for four channels whatever the PNG holds, so the pixel data has one fixed layout.
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    // Ink on paper: dark and without colour (the vermilion of the main button is not ink).
    private static int CountDark(ImageResult image, int x, int y, int width, int height) =>
        new CapturedPixels(image.Width, image.Height, image.Data).CountInk(x, y, width, height);
}
