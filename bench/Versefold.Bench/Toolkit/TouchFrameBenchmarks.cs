using System.Numerics;
using BenchmarkDotNet.Attributes;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Toolkit.Input;

namespace Versefold.Bench.Toolkit;

/// <summary>
/// Headless frames with the touch manager and its five detectors on ten fingers that move every
/// frame (so drag, pinch and three-finger events run each frame), against the same engine without it.
/// </summary>
[MemoryDiagnoser]
public class TouchFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WithTouchManager { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.InputSource = new MovingFingers(10);
        if (WithTouchManager)
        {
            var obj = new SceneObject("TouchManager");
            var manager = obj.AddComponent<TouchManager>();
            obj.AddComponent<TouchDetector>();
            obj.AddComponent<DragDetector>();
            obj.AddComponent<FlickDetector>();
            obj.AddComponent<PinchDetector>();
            obj.AddComponent<TripleTouchDetector>();
            var events = 0;
            manager.Drag += (_, _) => events++;
            manager.Pinch += (_, _) => events++;
            manager.FlickStart += (_, _) => events++;
        }

        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    /// <summary>Ten fingers down, each moving a little every frame.</summary>
    private sealed class MovingFingers : IInputSource
    {
        private readonly int _count;
        private int _frame;

        public MovingFingers(int count)
        {
            _count = count;
        }

        public void Poll(InputState state)
        {
            _frame++;
            for (var i = 0; i < _count; i++)
            {
                var at = new Vector2(50 + (i * 40) + (_frame % 30), 300 + (i * 10) + (_frame % 17));
                if (state.Touches.Count < _count)
                {
                    state.TouchDown(i, at);
                }
                else
                {
                    state.TouchMove(i, at);
                }
            }
        }
    }
}
