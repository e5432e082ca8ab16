/*
 * Plays a scripted mouse drag and throw through a real offscreen window and checks the gestures
 * that TouchManager raises. The scene registered here holds the manager and its detectors, whose
 * handlers collect drags and flicks into lists. DesktopHost.Run calls OnFrame with the frame
 * number, and that callback pushes the next mouse event into SDL's queue. The lists are checked
 * once Run has returned after 60 frames.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Sdl;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core;
using Versefold.Tests.Shared;
using Versefold.Toolkit.Input;

namespace Versefold.Desktop.Tests.Input;

/// <summary>The touch manager's gestures from the mouse through the real window: SDL's queue, the event watch, the engine's input.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowGestureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-gesture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Engine.Current is static and would otherwise outlive the test. The folder is not created
        // by this class, hence the check before deleting.
        Engine.Current = null;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_mouse_drag_reports_its_movement_and_a_fast_throw_is_a_flick() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(_folder), new EngineLog(new LogCapture())) { TargetFrameRate = 60 };
        Engine.Current = engine;
        var drags = new List<(Vector3 Delta, float Moved, float Speed)>();
        var flicks = new List<FlickEventArgs>();
        engine.SceneCatalog.Register("Gestures", _ =>
        {
            var obj = new SceneObject(nameof(TouchManager));
            var manager = obj.AddComponent<TouchManager>();
            obj.AddComponent<TouchDetector>();
            obj.AddComponent<DragDetector>();
            obj.AddComponent<FlickDetector>();
            manager.Drag += (_, e) => drags.Add((e.Input.DeltaPosition, e.Input.MovedDistance.Length(), e.Input.SpeedVector.Length()));
            manager.FlickComplete += (_, e) => flicks.Add(e);
        });
        engine.Scenes.Load("Gestures");

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 60,
            OnFrame = (_, frame) =>
            {
                // A slow drag of 5 px a frame, then a throw of 60 px a frame released in motion.
                if (frame == 5)
                {
                    Push(SdlEventBytes.MouseButton(true, 1, 100, 400));
                }
                else if (frame is > 5 and <= 15)
                {
                    // Frame 6 moves to x = 105 and frame 15 to x = 150. The mouse then rests until
                    // frame 20, which keeps the slow drag apart from the throw.
                    Push(SdlEventBytes.MouseMotion(100 + ((frame - 5) * 5), 400));
                }
                else if (frame is > 20 and <= 30)
                {
                    // Continues from x = 150: frame 21 reaches 210 and frame 30 reaches 750.
                    Push(SdlEventBytes.MouseMotion(150 + ((frame - 20) * 60), 400));
                }
                else if (frame == 31)
                {
                    // The release at 810 is one more step of 60, so the pointer is still moving
                    // when the button goes up.
                    Push(SdlEventBytes.MouseButton(false, 1, 810, 400));
                }
            },
        });

        Assert.NotEmpty(drags);
        Assert.Contains(drags, d => MathF.Abs(d.Delta.X - 5) < 0.01f);
        // At 60 frames a second, 5 pixels a frame is about 300 pixels a second, and the throw
        // about 3600, so both speed limits leave wide room for uneven frame times.
        Assert.Contains(drags, d => d.Moved > 10 && d.Speed > 100);
        var flick = Assert.Single(flicks);
        Assert.True(flick.Speed > 1000, "the flick's speed: " + flick.Speed);
    });

    private static void Push(byte[] raw)
    {
        // SDL copies the event into its own queue, so the unmanaged memory can be freed as soon as
        // PushEvent returns; a result of 1 means the event was queued.
        var memory = Marshal.AllocHGlobal(raw.Length);
        try
        {
            Marshal.Copy(raw, 0, memory, raw.Length);
            Assert.Equal(1, SdlNative.PushEvent(memory));
        }
        finally
        {
            Marshal.FreeHGlobal(memory);
        }
    }
}
