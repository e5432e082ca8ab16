using System.Globalization;
using System.Runtime.InteropServices;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.App.Shell.Sound;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Rendering;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App;

internal static class Program
{
    /// <summary>Closes the window after this many frames (checks and scripts).</summary>
    private const string ExitAfterFramesVariable = "VERSEFOLD_EXIT_AFTER_FRAMES";

    /// <summary>"1" draws without a visible window.</summary>
    private const string OffscreenVariable = "VERSEFOLD_OFFSCREEN";

    /// <summary>A PNG path: the last frame before an exit by frame count is captured there.</summary>
    private const string CaptureAtExitVariable = "VERSEFOLD_CAPTURE_AT_EXIT";

    /// <summary>Opens the toolkit sampler instead of the game.</summary>
    private const string SamplerArgument = "--sampler";

    private static int Main(string[] args)
    {
        if (args is [DesktopIcons.Argument, var iconsFolder])
        {
            // ./play installs the desktop entry's icons this way, without opening a window.
            try
            {
                DesktopIcons.Write(iconsFolder, FontLocator.FromEnvironment().Locate(Platform.Core.Rendering.FontFace.Poem));
                return 0;
            }
            catch (Exception e) when (e is FontNotFoundException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("The icons could not be written: " + e.Message);
                return 2;
            }
        }

        var engine = new Engine();
        Engine.Current = engine;

        var address = ServerAddress.Resolve(key => engine.Settings.HasKey(key) ? engine.Settings.GetString(key, string.Empty) : null);
        if (address.Problem is not null)
        {
            engine.Log.Warning("[Shell]" + address.Problem);
        }

        // With no server configured, the start routine uses one already on this machine or starts its own.
        engine.Log.Info(address.IsDefault
            ? $"[Shell]server {address} (embedded default)"
            : $"[Shell]server {address} (from {address.Source})");

        GameScenes.Register(engine);
        GameSounds.Install(engine);
        engine.Scenes.Load(args.Contains(SamplerArgument) ? Scenes.Sampler.SamplerScene.Name : SceneNames.Boot);

        var exitAfter = ReadFrameCount(engine);
        var capture = Environment.GetEnvironmentVariable(CaptureAtExitVariable);
        var titleShown = false;

        // Ctrl+C in the terminal, or the session ending, closes the window the normal way (settings kept,
        // the embedded server stopped). Without this the embedded server's host takes these signals for
        // itself and stops only the server, leaving the game running.
        var stopRequested = 0;
        var signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT }
            .Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Volatile.Write(ref stopRequested, 1);
            }))
            .ToList();
        var options = WindowSettings.Apply(new DesktopHostOptions
        {
            Offscreen = Environment.GetEnvironmentVariable(OffscreenVariable) == "1",
            MaxFrames = exitAfter,
            StopWhen = () => Volatile.Read(ref stopRequested) == 1,
            OnQuitRequested = host => QuitQuestion.Ask(engine, host.Close),
            OnFrame = (_, frames) =>
            {
                // Start-up milestones, with the log's time stamps (bench/README.md measures them).
                if (frames == 1)
                {
                    engine.Log.Info("[Shell]first frame drawn");
                }

                if (!titleShown && engine.Scenes.ActiveScene.Name == SceneNames.Outgame)
                {
                    titleShown = true;
                    engine.Log.Info("[Shell]title drawn");
                }

                if (exitAfter is { } last && frames == last - 1 && !string.IsNullOrEmpty(capture))
                {
                    engine.RequestCapture(Path.GetFullPath(capture));
                }
            },
        }, engine.Settings);

        try
        {
            DesktopHost.Run(engine, options);
            return 0;
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        finally
        {
            signals.ForEach(registration => registration.Dispose());
            EmbeddedServer.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static int? ReadFrameCount(Engine engine)
    {
        var text = Environment.GetEnvironmentVariable(ExitAfterFramesVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) && frames > 0)
        {
            return frames;
        }

        engine.Log.Warning($"[Shell]{ExitAfterFramesVariable} is not a positive number: \"{text}\"");
        return null;
    }
}
