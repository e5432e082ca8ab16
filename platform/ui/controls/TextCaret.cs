using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>Draws a text field's caret and the underline of the input method's composition, over the field's text label.</summary>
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

    protected internal override void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha)
    {
        var field = Field;
        var label = field?.TextLabel;
        if (field == null || label == null || !field.IsFocused)
        {
            return;
        }

        var labelGeometry = label.Geometry;
        label.UpdateLayout(context.Fonts, labelGeometry);
        var layout = label.Layout;
        var color = EffectiveColor(groupAlpha);
        var origin = labelGeometry.Bounds.Position;
        var height = layout.LineHeight > 0 ? layout.LineHeight : label.FontSize * labelGeometry.PixelsPerUnit;

        if (field.Composition.Length > 0)
        {
            var start = layout.CaretPosition(field.Caret);
            var end = layout.CaretPosition(field.Caret + field.Composition.Length);
            if (end.Y == start.Y && end.X > start.X)
            {
                list.Add(Rect(origin.X + start.X, origin.Y + start.Y + height - 2, end.X - start.X, 2, color, labelGeometry));
            }
        }

        var at = layout.CaretPosition(field.Caret + field.CompositionCursorOffset);
        var width = Math.Max(1, Width * labelGeometry.PixelsPerUnit);
        var caret = new RectF(origin.X + at.X, origin.Y + at.Y, width, height);
        field.CaretRect = caret;
        if (!field.CaretVisible)
        {
            return;
        }

        list.Add(Rect(caret.X, caret.Y, caret.Width, caret.Height, color, labelGeometry));
    }

    private static DrawCommand Rect(float x, float y, float w, float h, DrawColor color, in ElementGeometry g) => new()
    {
        Kind = DrawCommandKind.Rect,
        Bounds = new RectF(x, y, w, h),
        Rotation = g.Rotation,
        Origin = g.Origin,
        Color = color,
    };
}
