using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Shell.Layout;

/// <summary>One row of a laid-out vertical column: what is drawn, how, and in which cell (pixels from the label's top-left, y down).</summary>
public readonly record struct VerticalGlyph(string Text, VerticalGlyphKind Kind, int Column, int Row, RectF Cell);
