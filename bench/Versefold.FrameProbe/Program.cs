using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.Desktop.Hosting;
using Versefold.FrameProbe;
using Versefold.Platform.Core;

// Opens the real window (offscreen unless --window), draws a busy screen (or, with --scene NAME, one of
// the game's screens reached from the title) for a number of frames and prints the main thread's CPU
// time and allocations per frame. With --idle SCREEN it measures instead the whole process's CPU at the game's
// own frame rate on a screen at rest (see IdleWalk); with --soak MINUTES, memory over scripted play (SoakProbe).
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
var visible = args.Contains("--window");
var sceneAt = Array.IndexOf(args, "--scene");
var sceneName = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : null;
var warmUp = 120;
var soakAt = Array.IndexOf(args, "--soak");
if (soakAt >= 0)
{
    return SoakProbe.Run(soakAt + 1 < args.Length ? double.Parse(args[soakAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 10, visible);
}

var idleAt = Array.IndexOf(args, "--idle");
if (idleAt >= 0)
{
    return IdleProbe.Run(idleAt + 1 < args.Length ? args[idleAt + 1] : IdleWalk.Title, visible);
}

var data = Path.Combine(Path.GetTempPath(), "versefold-frameprobe-" + Environment.ProcessId);
var engine = new Engine(new DataPaths(data), new EngineLog());
engine.TargetFrameRate = 0;
var screen = new BusyScreen();
if (sceneName is null)
{
    engine.AddDrawCollector(screen);
}
else
{
    // The game's own start: boot, the ranking store, the title; then the screen asked for.
    GameScenes.Register(engine);
    engine.Scenes.Load(SceneNames.Boot);
}

var scene = new SceneWalk(engine, sceneName);

var cpu = new List<double>();
var step = new List<double>();
var allocated = 0L;
var drawn = 0;
var lastCpu = 0.0;
var lastAllocated = 0L;

DesktopHost.Run(engine, new DesktopHostOptions
{
    Offscreen = !visible,
    StopWhen = () => scene.Failed || cpu.Count >= frames,
    OnFrame = (host, frame) =>
    {
        if (!scene.Step())
        {
            warmUp = frame + 120;
        }

        drawn = host.Renderer.LastFrameDrawn;
        var nowCpu = ThreadCpuClock.NowMilliseconds();
        var nowAllocated = GC.GetAllocatedBytesForCurrentThread();
        if (frame > warmUp)
        {
            cpu.Add(nowCpu - lastCpu);
            step.Add(host.LastStepTime.TotalMilliseconds);
            allocated += nowAllocated - lastAllocated;
        }

        lastCpu = nowCpu;
        lastAllocated = nowAllocated;
    },
});

EmbeddedServer.StopAsync().GetAwaiter().GetResult();
Directory.Delete(data, recursive: true);
if (scene.Failed)
{
    Console.Error.WriteLine($"the scene {sceneName} was not reached");
    return 1;
}

static string Stats(List<double> values)
{
    var sorted = values.Order().ToList();
    double At(double q) => sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];
    return $"mean {values.Average():F3} ms, median {At(0.5):F3}, p95 {At(0.95):F3}, p99 {At(0.99):F3}, max {sorted[^1]:F3}";
}

Console.WriteLine($"screen: {sceneName ?? "busy"}, draw commands per frame: {drawn}, frames measured: {cpu.Count} (after {warmUp} warm-up)");
Console.WriteLine($"main-thread CPU per whole frame: {Stats(cpu)}");
Console.WriteLine($"engine step (wall, drawing included): {Stats(step)}");
Console.WriteLine($"allocated per frame: {(double)allocated / cpu.Count:F1} bytes");
Console.WriteLine($"machine: {Environment.ProcessorCount} processors, {Cpu()}");

static string Cpu()
{
    try
    {
        return File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";
    }
    catch (IOException)
    {
        return "unknown";
    }
}
return 0;
