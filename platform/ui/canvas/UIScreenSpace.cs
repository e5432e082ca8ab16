using System.Numerics;

namespace Versefold.Platform.UI;

/// <summary>
/// The one place where the input's frame (window pixels, y upward from the bottom-left) meets the
/// drawing frame (window pixels, y downward from the top-left).
/// </summary>
public static class UIScreenSpace
{
    /// <summary>An input position (y up) as a window position (y down).</summary>
    public static Vector2 PointerToWindow(Vector2 pointer, float screenHeight) => new(pointer.X, screenHeight - pointer.Y);

    /// <summary>A window position (y down) as an input position (y up).</summary>
    public static Vector2 WindowToPointer(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);
}
