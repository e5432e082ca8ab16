/*
 * Starts a private server and the game, lets IdleWalk bring it to the requested screen, then
 * measures processor time from the frame callback. After the walk arrives, the callback goes
 * through three stages: start the clock, take a baseline after settling, compute the share after
 * measuring. A set share, or a failed walk, stops the host. Run returns 0 with a printed result, 1
 * if no share was obtained and 2 for an unknown screen.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.FrameProbe;

/// <summary>
/// The game at its own frame rate on a screen at rest: the share of one core the whole process (every thread,
/// the software renderer's included) uses over ten seconds once the screen has settled for three.
/// </summary>
internal static class IdleProbe
{
    private const double SettleSeconds = 3;
    private const double MeasureSeconds = 10;

    public static int Run(string screen, bool visible)
    {
        if (!IdleWalk.Screens.Contains(screen))
        {
            Console.Error.WriteLine($"unknown screen {screen}; one of {string.Join(", ", IdleWalk.Screens)}");
            return 2;
        }

        // The process id keeps the folders of probes running side by side apart.
        var data = Path.Combine(Path.GetTempPath(), "versefold-idleprobe-" + Environment.ProcessId);

        // A server of our own on a free loopback port (the duet's search needs one), never the game's default port.
        var server = new Uri($"http://127.0.0.1:{FreePort()}/");
        EmbeddedServer.StartAsync(server, Path.Combine(data, "server"), null, CancellationToken.None).GetAwaiter().GetResult();
        // Set before the scenes are registered and loaded, so the game can find this server's
        // address when it starts.
        Environment.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server.ToString());
        var engine = new Engine(new DataPaths(data), new EngineLog());
        Engine.Current = engine;
        GameScenes.Register(engine);
        engine.Scenes.Load(SceneNames.Boot);
        var walk = new IdleWalk(engine, screen);
        var self = Process.GetCurrentProcess();
        var clock = new Stopwatch();
        // Zero also marks that no baseline has been taken yet; the callback picks its stage by it.
        var cpuAtStart = TimeSpan.Zero;
        double? share = null;
        var frames = 0;
        var framesAtStart = 0;

        DesktopHost.Run(engine, WindowSettings.Apply(new DesktopHostOptions
        {
            Offscreen = !visible,
            StopWhen = () => walk.Failed || share is not null,
            OnFrame = (host, frame) =>
            {
                // Frames the host counted as unchanged are left out, so this counts drawn frames
                // only.
                frames = host.FramesRun - host.FramesUnchanged;
                if (!walk.Step())
                {
                    return;
                }

                if (!clock.IsRunning)
                {
                    clock.Start();
                }
                else if (cpuAtStart == TimeSpan.Zero && clock.Elapsed.TotalSeconds >= SettleSeconds)
                {
                    // Process caches its figures; without Refresh the later reading could repeat
                    // the earlier one.
                    self.Refresh();
                    cpuAtStart = self.TotalProcessorTime;
                    framesAtStart = frames;
                    clock.Restart();
                }
                else if (cpuAtStart != TimeSpan.Zero && clock.Elapsed.TotalSeconds >= MeasureSeconds)
                {
                    self.Refresh();
                    // Processor time over wall time: 0.5 s used in 10 s gives 0.05, printed as 5.0
                    // %. Several busy threads can take it above 1.
                    share = (self.TotalProcessorTime - cpuAtStart).TotalSeconds / clock.Elapsed.TotalSeconds;
                }
            },
        }, engine.Settings));

        // The server's files lie inside the data folder, so it stops before the folder is deleted.
        EmbeddedServer.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(data, recursive: true);
        if (share is not { } value)
        {
            Console.Error.WriteLine($"the screen {screen} was not reached");
            return 1;
        }

        Console.WriteLine($"{screen} ({(visible ? "window" : "offscreen")}): {value * 100:F1} % of one core, {(frames - framesAtStart) / MeasureSeconds:F1} frames drawn a second");
        return 0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. Disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
