using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;

namespace Versefold.Desktop.Tests.Support;

/// <summary>
/// A visible window opened as the game opens its first one (the design's size, fitted to the display,
/// at a given place, or centred and grown to the display when the place is "-"), run as a process of its own.
/// Prints "ready W H" once mapped, writes every place it reports (after a full-screen toggle and at the end)
/// to a file, and closes after two toggles, or once the file "close" beside the result exists.
/// </summary>
internal static class PlacementWindow
{
    public const string Argument = "--placement-window";

    public static int Run(string resultPath, int? x, int? y)
    {
        var data = Path.Combine(Path.GetTempPath(), "versefold-placement-" + Environment.ProcessId);
        var engine = new Engine(new DataPaths(data), new EngineLog()) { TargetFrameRate = 60 };
        var places = new List<WindowPlacement>();
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Width = 750,
            Height = 1334,
            X = x,
            Y = y,
            FitToDisplay = true,
            GrowToDisplay = x is null,
            MaxFrames = 60 * 40,
            StopWhen = () => places.Count >= 2 || File.Exists(resultPath + ".close"),
            OnPlacementChanged = places.Add,
            OnFrame = (host, frame) =>
            {
                if (frame == 60)
                {
                    Console.WriteLine($"ready {host.Renderer.ScreenWidth} {host.Renderer.ScreenHeight}");
                }
            },
        });

        File.WriteAllLines(resultPath, places.Select(p => $"{p.X} {p.Y} {p.Width} {p.Height} {p.FullScreen}"));
        Directory.Delete(data, recursive: true);
        return 0;
    }
}
