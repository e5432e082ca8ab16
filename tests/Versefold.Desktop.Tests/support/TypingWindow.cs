using System.Numerics;
using Versefold.Desktop.Hosting;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Desktop.Tests.Support;

/// <summary>
/// A visible window with one focused text field, run as a process of its own (one X11 window per
/// process). Prints "ready" a second after the field took focus (the X server has mapped the window by then), and writes the field's text to a file when
/// <paramref name="expected"/> has arrived or the frames run out, and the longest composition (the latest of that length: an input method's
/// preedit) the field showed to a second file beside it.
/// </summary>
internal static class TypingWindow
{
    public const string Argument = "--typing-window";

    public static int Run(string resultPath, string expected)
    {
        var data = Path.Combine(Path.GetTempPath(), "versefold-typing-" + Environment.ProcessId);
        var engine = new Engine(new DataPaths(data), new EngineLog()) { TargetFrameRate = 60 };
        TextField? field = null;
        var composition = string.Empty;
        engine.SceneCatalog.Register("TypingWindow", _ => field = Build());
        Engine.Current = engine;
        engine.Scenes.Load("TypingWindow");

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            MaxFrames = 60 * 30,
            StopWhen = () => field?.Text.Length >= expected.Length,
            OnFrame = (_, frame) =>
            {
                if (field is { Composition.Length: > 0 } f && f.Composition.Length >= composition.Length)
                {
                    composition = f.Composition;
                }

                if (frame == 3)
                {
                    field!.Focus();
                }
                else if (frame == 60)
                {
                    Console.WriteLine("ready");
                }
            },
        });

        File.WriteAllText(resultPath, field?.Text ?? string.Empty);
        File.WriteAllText(resultPath + ".composition", composition);
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static TextField Build()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = SceneObject.CreateUI("Name");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.UIRect!.SizeDelta = new Vector2(600, 100);
        obj.AddComponent<Image>();
        return obj.AddComponent<TextField>();
    }
}
