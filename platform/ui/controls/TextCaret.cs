/*
 * Turns the field's caret, selection and composition state into rectangles in the draw list,
 * placed by the text label's own layout. Draw does nothing unless the field is focused; it then
 * adds either the selection bands or the composition underline, and last the caret. It also writes
 * the caret's rectangle back to the field, whose LateUpdate passes it on as the text input area.
 */
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Draws a text field's caret, its selection (a translucent band over the selected characters) and the
/// underline of the input method's composition, over the field's text label.
/// </summary>
public sealed class TextCaret : Graphic
{
    public TextCaret()
    {
        RaycastTarget = false;
        Color = new DrawColor(0x22, 0x22, 0x22, 255);
    }

    /// <summary>The field this caret belongs to.</summary>
    public TextField? Field { get; internal set; }

    /// <summary>Caret width in layout units.</summary>
    public float Width { get; set; } = 3;

    /// <summary>Colour of the band over selected text.</summary>
    public DrawColor SelectionColor { get; set; } = DrawColor.FromHex("#B7352A4D");

    protected internal override void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha)
    {
        var field = Field;
        var label = field?.TextLabel;
        if (field == null || label == null || !field.IsFocused)
        {
            return;
        }

        var labelGeometry = label.Geometry;
        // The layout must be current for this geometry before any caret position is read from it.
        label.UpdateLayout(context.Fonts, labelGeometry);
        var layout = label.Layout;
        var color = EffectiveColor(groupAlpha);
        var origin = labelGeometry.Bounds.Position;
        // Without a line height from the layout, the font size stands in: 32 units at 1.5 pixels
        // per unit give 48.
        var height = layout.LineHeight > 0 ? layout.LineHeight : label.FontSize * labelGeometry.PixelsPerUnit;

        if (field.SelectionEnd > field.SelectionStart && field.Composition.Length == 0)
        {
            DrawSelection(list, layout, field.SelectionStart, field.SelectionEnd, origin, height, labelGeometry, groupAlpha);
        }

        if (field.Composition.Length > 0)
        {
            // The label shows the composition inserted at the caret, so these indices address the
            // label's text, not the buffer's.
            var start = layout.CaretPosition(field.Caret);
            var end = layout.CaretPosition(field.Caret + field.Composition.Length);
            if (end.Y == start.Y && end.X > start.X)
            {
                list.Add(Rect(origin.X + start.X, origin.Y + start.Y + height - 2, end.X - start.X, 2, color, labelGeometry));
            }
        }

        var at = layout.CaretPosition(field.Caret + field.CompositionCursorOffset);
        // The caret stays at least one pixel wide: 3 units at 0.25 pixels per unit would give
        // 0.75.
        var width = Math.Max(1, Width * labelGeometry.PixelsPerUnit);
        var caret = new RectF(origin.X + at.X, origin.Y + at.Y, width, height);
        // Stored before the visibility test, so the position stays current during the blink's
        // hidden half.
        field.CaretRect = caret;
        if (!field.CaretVisible)
        {
            return;
        }

        list.Add(Rect(caret.X, caret.Y, caret.Width, caret.Height, color, labelGeometry));
    }

    /// <summary>One band per line the selection touches.</summary>
    private void DrawSelection(DrawList list, TextLayout layout, int start, int end, System.Numerics.Vector2 origin, float height, in ElementGeometry g, float groupAlpha)
    {
        var color = SelectionColor;
        // The group's fade scales the band's own alpha: 77 at 0.5 gives 38.5, which rounds to the
        // even 38.
        color = color with { A = (byte)Math.Clamp(MathF.Round(color.A * groupAlpha), 0, 255) };
        var from = layout.CaretPosition(start);
        var to = layout.CaretPosition(end);
        if (from.Y == to.Y)
        {
            list.Add(Rect(origin.X + from.X, origin.Y + from.Y, to.X - from.X, height, color, g));
            return;
        }

        // Across lines: the rest of the first line, whole lines between, the start of the last.
        var right = Math.Max(layout.Size.X, Math.Max(from.X, to.X));
        list.Add(Rect(origin.X + from.X, origin.Y + from.Y, right - from.X, height, color, g));
        // The half-pixel margin absorbs rounding in the summed heights; otherwise the last line
        // could get two translucent bands and look darker.
        for (var y = from.Y + height; y < to.Y - 0.5f; y += height)
        {
            list.Add(Rect(origin.X, origin.Y + y, right, height, color, g));
        }

        list.Add(Rect(origin.X, origin.Y + to.Y, to.X, height, color, g));
    }

    /// <summary>
    /// Bounds are unrotated; the label's rotation and origin go along so that the rectangle turns
    /// with the text.
    /// </summary>
    private static DrawCommand Rect(float x, float y, float w, float h, DrawColor color, in ElementGeometry g) => new()
    {
        Kind = DrawCommandKind.Rect,
        Bounds = new RectF(x, y, w, h),
        Rotation = g.Rotation,
        Origin = g.Origin,
        Color = color,
    };
}
