/*
 * Sets up a touch manager with its detectors and records what it raises, so that gesture tests can
 * be written as finger steps. Touch turns its tuples into one input action and passes it to Frame,
 * which queues it, runs a single engine frame and returns the names logged in that frame. The
 * handlers are attached in the constructor, before any frame runs, so no early event is missed.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Toolkit.Input;

namespace Versefold.Toolkit.Tests.Input;

/// <summary>A headless engine with the touch manager and its five detectors, and a log of every event raised.</summary>
internal sealed class TouchHost : IDisposable
{
    public TouchHost(bool touchPlatform = false)
    {
        Host = new HeadlessHost();
        var obj = new SceneObject("TouchManager");
        Manager = obj.AddComponent<TouchManager>();
        Manager.UseRemoteDevice = touchPlatform;
        // The detectors are added in the reverse of the order in which the manager feeds them. The
        // test of that order relies on this.
        obj.AddComponent<TripleTouchDetector>();
        obj.AddComponent<PinchDetector>();
        obj.AddComponent<FlickDetector>();
        obj.AddComponent<DragDetector>();
        obj.AddComponent<TouchDetector>();
        Manager.TouchStart += (_, e) => Add("TouchStart", e.Input);
        Manager.TouchEnd += (_, e) => Add("TouchEnd", e.Input);
        Manager.Drag += (_, e) => Add("Drag", e.Input);
        Manager.DragComplete += (_, e) => Add("DragComplete", e.Input);
        Manager.FlickStart += (_, e) => Flicks.Add(("FlickStart", e));
        Manager.FlickComplete += (_, e) => Flicks.Add(("FlickComplete", e));
        Manager.PinchStart += (_, e) => Pinches.Add(("PinchStart", e));
        Manager.Pinch += (_, e) => Pinches.Add(("Pinch", e));
        Manager.PinchEnd += (_, e) => Pinches.Add(("PinchEnd", e));
        Manager.TripleTouchStart += (_, e) => Triples.Add(("TripleTouchStart", Host.Engine.Time.TimeSinceStart));
        Manager.TripleLongPress += (_, e) => Triples.Add(("TripleLongPress", Host.Engine.Time.TimeSinceStart));
        Manager.TripleLongTouchEnd += (_, e) => Triples.Add(("TripleLongTouchEnd", Host.Engine.Time.TimeSinceStart));
    }

    public HeadlessHost Host { get; }

    public TouchManager Manager { get; }

    /// <summary>Every event of the frame, in the order raised: name and frame count.</summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// Unlike Events, this list and the two below are never cleared and grow as long as the host
    /// lives.
    /// </summary>
    public List<(string Name, FlickEventArgs Args)> Flicks { get; } = new();

    public List<(string Name, PinchEventArgs Args)> Pinches { get; } = new();

    public List<(string Name, float Time)> Triples { get; } = new();

    /// <summary>Names of the events of one frame.</summary>
    public List<string> Frame(Action<Platform.Core.Input.InputState>? input = null)
    {
        if (input != null)
        {
            Host.Input.Enqueue(input);
        }

        Events.Clear();
        Host.RunFrame();
        // A copy is returned because the next call clears Events.
        return new List<string>(Events);
    }

    /// <summary>
    /// Applies the changes of several fingers within one frame: 'd' presses, 'm' moves, and any
    /// other character lifts. Fingers left out keep their state.
    /// </summary>
    public List<string> Touch(params (long Finger, float X, float Y, char What)[] fingers) => Frame(s =>
    {
        foreach (var (finger, x, y, what) in fingers)
        {
            var at = new Vector2(x, y);
            switch (what)
            {
                case 'd':
                    s.TouchDown(finger, at);
                    break;
                case 'm':
                    s.TouchMove(finger, at);
                    break;
                default:
                    s.TouchUp(finger, at);
                    break;
            }
        }
    });

    public void Dispose() => Host.Dispose();

    private void Add(string name, CustomInput input) => Events.Add(name);
}
