using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>Everything that changes how a text is laid out; equal settings give an equal layout.</summary>
/// <param name="Font">Type face.</param>
/// <param name="FontSize">Size in layout units.</param>
/// <param name="LineSpacing">Multiplier of the font's line height.</param>
/// <param name="Alignment">Placement of the block inside <paramref name="BoxWidth"/> × <paramref name="BoxHeight"/>.</param>
/// <param name="Wrap">Break lines that are wider than the box.</param>
/// <param name="BoxWidth">Width of the box the text is laid out in.</param>
/// <param name="BoxHeight">Height of the box (only used for vertical alignment).</param>
/// <param name="RichText">Interpret colour tags; off means the text is shown exactly as written.</param>
public readonly record struct TextLayoutSettings(
    FontFace Font,
    float FontSize,
    float LineSpacing,
    TextAnchor Alignment,
    bool Wrap,
    float BoxWidth,
    float BoxHeight,
    bool RichText = false);
