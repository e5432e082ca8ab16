namespace Versefold.Platform.UI;

/// <summary>One laid-out line.</summary>
/// <param name="Start">Index of the line's first UTF-16 unit in the source text.</param>
/// <param name="Length">Number of source units on the line (line break excluded).</param>
/// <param name="X">Left edge, relative to the box's left edge.</param>
/// <param name="Y">Top edge, relative to the box's top edge (y downward).</param>
/// <param name="Width">Measured width.</param>
/// <param name="FirstRun">Index of the line's first run in <see cref="TextLayout.Runs"/>.</param>
/// <param name="RunCount">Number of runs of the line.</param>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width, int FirstRun, int RunCount);
