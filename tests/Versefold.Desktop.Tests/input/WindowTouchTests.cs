/*
 * Pushes SDL finger events into a real offscreen window and checks both the engine's touches and
 * the events TouchManager raises from them. In OnFrame the current touches are recorded first and
 * new events are pushed afterwards, so whatever is pushed in frame n shows up in the record as
 * frame n + 1. The window is 400 by 800, which makes the expected pixel positions easy to work out
 * from the normalised finger places. The checks run after the host has finished its 14 frames.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Sdl;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Tests.Shared;
using Versefold.Toolkit.Input;

namespace Versefold.Desktop.Tests.Input;

/// <summary>SDL finger events pushed into the real window's queue reach the engine's touches and the touch manager.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTouchTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-touch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Engine.Current is static, so it is cleared before the folder the engine was given is
        // removed, if that folder exists at all.
        Engine.Current = null;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Two_fingers_become_touches_and_the_touch_manager_sees_a_touch_a_drag_and_a_pinch() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(_folder), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        var obj = new SceneObject("TouchManager");
        var manager = obj.AddComponent<TouchManager>();
        obj.AddComponent<TouchDetector>();
        obj.AddComponent<DragDetector>();
        obj.AddComponent<PinchDetector>();
        // The names go into one shared list so that the order between touch and pinch events can
        // be checked, not just their presence.
        var events = new List<string>();
        manager.TouchStart += (_, _) => events.Add("TouchStart");
        manager.TouchEnd += (_, _) => events.Add("TouchEnd");
        manager.PinchStart += (_, _) => events.Add("PinchStart");
        manager.PinchEnd += (_, _) => events.Add("PinchEnd");
        var seen = new List<(int Frame, int Id, PointerPhase Phase, Vector2 At)>();

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            Width = 400,
            Height = 800,
            MaxFrames = 14,
            OnFrame = (_, frame) =>
            {
                // Touches are copied out as plain values here, since their phases and positions
                // change from frame to frame.
                foreach (var t in engine.Input.Touches)
                {
                    seen.Add((frame, t.Id, t.Phase, t.Position));
                }

                // Pushed after a frame, read at the start of the next.
                switch (frame)
                {
                    case 3:
                        Push(SdlEventBytes.Finger(0x700, 1, 41, 0.25f, 0.5f));
                        break;
                    case 5:
                        Push(SdlEventBytes.Finger(0x700, 1, 42, 0.75f, 0.5f));
                        break;
                    case 7:
                        Push(SdlEventBytes.Finger(0x702, 1, 42, 0.5f, 0.25f));
                        break;
                    case 9:
                        // Both fingers lift within one frame, the second one first, so the manager
                        // has to close the pinch and the touch together.
                        Push(SdlEventBytes.Finger(0x701, 1, 42, 0.5f, 0.25f));
                        Push(SdlEventBytes.Finger(0x701, 1, 41, 0.25f, 0.5f));
                        break;
                }
            },
        });

        // Finger 41 gets id 0 and lands at 0.25 * 400 = 100 and (1 - 0.5) * 800 = 400.
        Assert.Contains((4, 0, PointerPhase.Began, new Vector2(100, 400)), seen);
        Assert.Contains((6, 1, PointerPhase.Began, new Vector2(300, 400)), seen);
        // After its move, finger 42 is at 0.5 * 400 = 200 and (1 - 0.25) * 800 = 600, as y counts
        // from the bottom.
        Assert.Contains((8, 1, PointerPhase.Moved, new Vector2(200, 600)), seen);
        Assert.Contains(seen, s => s.Frame == 10 && s.Id == 0 && s.Phase == PointerPhase.Ended);
        // Ended touches last one frame; frames 11 to 14 must show none.
        Assert.DoesNotContain(seen, s => s.Frame > 10);
        Assert.True(engine.Input.HasTouchScreen);
        // The second finger starts a pinch and no second TouchStart. On release TouchEnd comes
        // before PinchEnd, and this exact order is part of what is checked.
        Assert.Equal(["TouchStart", "PinchStart", "TouchEnd", "PinchEnd"], events);
    });

    private static void Push(byte[] raw)
    {
        // The buffer belongs to this method. SDL takes a copy while PushEvent runs, so freeing it
        // in the finally block leaves the queued event intact.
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
