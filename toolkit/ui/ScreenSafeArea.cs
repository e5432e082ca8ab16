using Versefold.Platform.Core.Rendering;

namespace Versefold.Toolkit.UI;

/// <summary>
/// The part of the screen that no notch, rounded corner or system bar covers, in pixels from the
/// bottom-left corner (y upward). On the desktop it is the whole window; a host that knows better sets <see cref="Override"/>.
/// Process-wide on purpose: it describes the device's screen, which every window of the process shares; no game sets it.
/// </summary>
public static class ScreenSafeArea
{
    /// <summary>A safe area that replaces the whole window; null for the whole window.</summary>
    public static RectF? Override { get; set; }

    /// <summary>The safe area for a screen of the given size.</summary>
    public static RectF For(int screenWidth, int screenHeight) => Override ?? new RectF(0, 0, screenWidth, screenHeight);
}
