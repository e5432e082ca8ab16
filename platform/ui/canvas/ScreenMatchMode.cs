namespace Versefold.Platform.UI;

/// <summary>How a <see cref="CanvasScaler"/> turns the reference resolution into a scale for the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The smaller ratio: the whole reference area fits in the window, and the canvas grows past it in
    /// the other direction, so nothing laid out for the reference area is ever cut or pushed together.
    /// </summary>
    Expand,
}
