/*
 * Fills a headless engine with 10,000 scene objects that carry one kind of work, chosen by Load,
 * then times single engine steps of 1/60 second. The work has no end, so every measured step meets
 * the same load.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.Bench.Engine;

/// <summary>Cost of one whole frame (Engine.Step on a headless host) with 10,000 of one kind of work.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost _host = null!;

    [Params("components", "routines", "tweens")]
    public string Load { get; set; } = "components";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("o" + i);
            switch (Load)
            {
                case "components":
                    o.AddComponent<Spinner>();
                    break;
                case "routines":
                    o.AddComponent<RoutineOwner>().StartRoutine(Forever());
                    break;
                default:
                    // Loops of -1 with Yoyo keep the fade running back and forth; a one-second
                    // tween that ended would leave later steps with nothing to do.
                    o.AddComponent<CanvasGroup>().FadeTo(0f, 1f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        // Three frames run before measuring, which keeps first-frame work out of the figures.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Engine.Step(1f / 60f);

    private static IEnumerator Forever()
    {
        // Yielding null forever keeps the routine alive, to be resumed frame after frame.
        while (true)
        {
            yield return null;
        }
    }

    public sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update() => _angle += Time.DeltaTime;
    }

    public sealed class RoutineOwner : Component
    {
    }
}
