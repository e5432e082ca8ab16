/*
 * Plays the game for a bounded time and prints tab-separated memory samples, so that growth from
 * round to round shows. Run starts the embedded server, publishes its address in the environment,
 * creates the engine and hands control to DesktopHost.Run. From then on the frame callback does
 * the work: it samples the idle title once, then steps the SoakWalk and samples again on the title
 * after every tenth round. The host stops when the time is up or the walk reports itself stuck,
 * which also decides the exit code.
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
/// Memory over scripted play (<see cref="SoakWalk"/>) for a bounded time: the resident set and the managed heap
/// (after a full collection) at the idle title first, then after every few rounds, printed as a table.
/// </summary>
internal static class SoakProbe
{
    public static int Run(double minutes, bool visible)
    {
        // The process id in the name keeps probes that run at the same time in separate folders.
        var data = Path.Combine(Path.GetTempPath(), "versefold-soakprobe-" + Environment.ProcessId);
        var server = new Uri($"http://127.0.0.1:{FreePort()}/");
        EmbeddedServer.StartAsync(server, Path.Combine(data, "server"), null, CancellationToken.None).GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server.ToString());

        var engine = new Engine(new DataPaths(data), new EngineLog());
        Engine.Current = engine;
        GameScenes.Register(engine);
        engine.Scenes.Load(SceneNames.Boot);
        var walk = new SoakWalk(engine);
        // Started before the host runs, so loading and the idle wait both count toward the
        // minutes.
        var clock = Stopwatch.StartNew();
        var idleSampled = false;
        var lastRounds = -1;
        var started = false;
        Console.WriteLine("minutes\trounds\tresident MB\tmanaged MB\tcomponents");

        DesktopHost.Run(engine, WindowSettings.Apply(new DesktopHostOptions
        {
            Offscreen = !visible,
            StopWhen = () => walk.Stuck || clock.Elapsed.TotalMinutes >= minutes,
            OnFrame = (_, _) =>
            {
                var onTitle = engine.Scenes.ActiveScene?.Name == SceneNames.Outgame;
                // Until the idle sample is taken each frame returns early, so the walk is not
                // stepped and its timer stays at zero.
                if (!idleSampled)
                {
                    // The idle title first: 8 s after it showed.
                    if (onTitle && clock.Elapsed.TotalSeconds > 8)
                    {
                        idleSampled = true;
                        Sample(engine, clock, 0);
                        started = true;
                    }

                    return;
                }

                if (started)
                {
                    walk.Step();
                }

                // Rounds goes up in the step that requests the title, and onTitle was read before
                // that step, so the sample waits for a later frame that shows the title.
                // Remembering the round limits it to one sample: 10 is sampled once, then nothing
                // until 20. Round 0 is only remembered, since the idle row covers it.
                if (walk.Rounds != lastRounds && walk.Rounds % 10 == 0 && onTitle)
                {
                    lastRounds = walk.Rounds;
                    if (walk.Rounds > 0)
                    {
                        Sample(engine, clock, walk.Rounds);
                    }
                }
            },
        }, engine.Settings));

        // The closing row is taken whatever the round or scene, even if the idle title never came.
        Sample(engine, clock, walk.Rounds);
        EmbeddedServer.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(data, recursive: true);
        if (walk.Stuck)
        {
            Console.Error.WriteLine("the scripted play got stuck");
            return 1;
        }

        return 0;
    }

    private static void Sample(Engine engine, Stopwatch clock, int rounds)
    {
        // The forced collection comes before the resident set is read, so both figures are taken
        // after garbage is gone.
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        var resident = Resident();
        var objects = engine.FindObjectsOfType<Component>(includeInactive: true).Length;
        Console.WriteLine($"{clock.Elapsed.TotalMinutes:F1}\t{rounds}\t{resident:F0}\t{managed:F1}\t{objects}");
    }

    private static double Resident()
    {
        // Needs Linux's /proc. The second field is the size in kB, so 204800 becomes 200 MB.
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
