/*
 * Builds one canvas with a half-dozen kinds of UI component under a slightly transparent group,
 * then times whole headless frames of it. The screen is built once per Elements value and nothing
 * changes it between frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Bench;

/// <summary>Frames of a busy UI screen: layout, canvas groups, raycast, drawing of images, labels, buttons and a text field.</summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(100, 1000)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var group = SceneObject.CreateUI("Group");
        group.Transform.SetParent(canvas.Transform, false);
        group.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (var i = 0; i < Elements; i++)
        {
            var obj = SceneObject.CreateUI($"E{i}");
            obj.Transform.SetParent(group.Transform, false);
            // Ten columns and twenty rows, 60 apart: element 37 is column 7, row 3, at (120,
            // -420). Rows wrap after 200 elements, so element 200 lies on element 0, and 1,000
            // elements stack five deep.
            obj.UIRect!.AnchoredPosition = new Vector2((i % 10 * 60) - 300, (i / 10 % 20 * 60) - 600);
            obj.UIRect!.SizeDelta = new Vector2(50, 50);
            // A quarter of the elements goes to each case; with 100 that is 25 images, 25 labels,
            // 25 buttons and 25 text fields.
            switch (i % 4)
            {
                case 0:
                    obj.AddComponent<Image>();
                    break;
                case 1:
                    obj.AddComponent<Label>().Text = "古池や蛙飛び込む水の音";
                    break;
                case 2:
                    obj.AddComponent<Image>();
                    obj.AddComponent<Button>();
                    break;
                default:
                    obj.AddComponent<Image>();
                    obj.AddComponent<TextField>().Text = "詠み人";
                    break;
            }
        }

        // Three frames run first, so the work of the first frames is not measured.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
