namespace Versefold.Platform.Core.Input;

/// <summary>Where a pointer is in its press, this frame.</summary>
public enum PointerPhase
{
    /// <summary>Touched down (the button went down) in this frame.</summary>
    Began,

    /// <summary>Held and moved since the last frame.</summary>
    Moved,

    /// <summary>Held without moving.</summary>
    Stationary,

    /// <summary>Lifted (the button went up) in this frame; gone next frame.</summary>
    Ended,

    /// <summary>Taken away by the system in this frame; gone next frame.</summary>
    Canceled,
}
