using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>A piece of one line drawn in one colour.</summary>
/// <param name="Text">The characters, as drawn.</param>
/// <param name="X">Left edge, relative to the box's left edge.</param>
/// <param name="Color">Colour from a rich-text tag, or null for the label's own colour.</param>
public readonly record struct TextRun(string Text, float X, DrawColor? Color);
