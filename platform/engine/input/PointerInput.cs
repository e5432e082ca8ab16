using System.Numerics;

namespace Versefold.Platform.Core.Input;

/// <summary>
/// One pointer in one frame. <see cref="Id"/> is 0 for the mouse; touches get the smallest id not
/// held by another finger, from 0, kept while the finger stays down. Positions are window pixels,
/// x to the right and y upward from the bottom-left corner.
/// </summary>
public readonly record struct PointerInput(int Id, PointerKind Kind, Vector2 Position, Vector2 Delta, PointerPhase Phase)
{
    /// <summary>Touching (or the button held), in any phase but the last.</summary>
    public bool IsHeld => Phase is PointerPhase.Began or PointerPhase.Moved or PointerPhase.Stationary;
}
