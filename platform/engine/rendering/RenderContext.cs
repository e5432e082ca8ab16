namespace Versefold.Platform.Core.Rendering;

/// <summary>What collectors need to know about the target of a frame.</summary>
/// <param name="ScreenWidth">Window width in pixels.</param>
/// <param name="ScreenHeight">Window height in pixels.</param>
/// <param name="Fonts">Text measurement of the host (a fixed-width estimate when headless).</param>
public sealed record RenderContext(int ScreenWidth, int ScreenHeight, IFontMetrics Fonts);
