using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>What a pointer handler is told. Positions are window pixels, origin top-left, y downward.</summary>
public sealed class PointerEventData
{
    public PointerEventData()
    {
    }

    /// <summary>A pointer record made by hand, for code that feeds handlers its own pointers (several fingers, tests).</summary>
    public PointerEventData(int pointerId, Vector2 position, Vector2 delta)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
        Delta = delta;
    }

    /// <summary>Which pointer: 0 for the mouse (and the event system's one pointer), a finger's id for a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement in notches; positive scrolls up (content moves down).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object of the topmost raycast target under the pointer, if any.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>A drag has begun since the press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A release now would be a click (no drag has begun since the press).</summary>
    public bool EligibleForClick { get; internal set; }
}
