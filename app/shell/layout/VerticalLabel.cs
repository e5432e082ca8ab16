using System.Numerics;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// A text label set in vertical writing: each line of <see cref="Text"/> is one row of a column, read top
/// to bottom; rows that do not fit the rectangle's height go on in the next column to the left. Characters
/// stand upright in square cells, small kana and commas move to the upper right, long-vowel marks, dashes
/// and brackets are turned a quarter clockwise. Poems use the Mincho face.
/// </summary>
public sealed class VerticalLabel : Graphic
{
    private const string LongVowelMark = "ー";
    private const float SmallKanaShift = 0.12f;
    private const float PunctuationShift = 0.55f;

    private readonly List<VerticalGlyph> _glyphs = new();
    private readonly HashSet<int> _longVowelRows = new();
    private string _text = string.Empty;
    private List<string> _rows = new();

    public VerticalLabel()
    {
        Color = new DrawColor(0x22, 0x22, 0x22, 255);
        RaycastTarget = false;
    }

    /// <summary>The rows of the column, each followed by a line feed.</summary>
    public string Text
    {
        get => _text;
        set => SetColumn(value, null);
    }

    public FontFace Font { get; set; } = FontFace.Poem;

    /// <summary>Font size in layout units (of the canvas scaler's reference resolution).</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>Distance from one row to the next, in ems.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Distance from one column to the next, in ems.</summary>
    public float ColumnSpacing { get; set; } = 1.6f;

    /// <summary>Upper, middle or lower: where the rows of a column start; left, centre or right: where the columns sit.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperCenter;

    /// <summary>Continue in a new column when the rows reach the bottom of the rectangle.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The rows as laid out at the last draw.</summary>
    public IReadOnlyList<VerticalGlyph> Glyphs => _glyphs;

    /// <summary>Sets the rows; the rows listed in <paramref name="longVowelRows"/> are drawn as a turned long-vowel mark, whatever they hold.</summary>
    public void SetColumn(string? text, IEnumerable<int>? longVowelRows)
    {
        _text = text ?? string.Empty;
        _rows = SplitRows(_text);
        _longVowelRows.Clear();
        if (longVowelRows != null)
        {
            _longVowelRows.UnionWith(longVowelRows);
        }
    }

    /// <summary>Lays the rows out in a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public IReadOnlyList<VerticalGlyph> Arrange(float pixelsPerUnit, float width, float height)
    {
        _glyphs.Clear();
        var rows = _rows;
        if (rows.Count == 0)
        {
            return _glyphs;
        }

        var em = FontSize * pixelsPerUnit;
        var advance = em * LineSpacing;
        var pitch = em * ColumnSpacing;
        var perColumn = Wrap && advance > 0 ? Math.Max(1, (int)MathF.Floor((height + 0.001f) / advance)) : rows.Count;
        var columns = (rows.Count + perColumn - 1) / perColumn;
        var blockWidth = em + ((columns - 1) * pitch);
        var left = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - blockWidth,
            _ => (width - blockWidth) / 2,
        };

        for (var i = 0; i < rows.Count; i++)
        {
            var column = i / perColumn;
            var row = i % perColumn;
            var inColumn = Math.Min(perColumn, rows.Count - (column * perColumn));
            var columnHeight = inColumn * advance;
            var top = Alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (height - columnHeight) / 2,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - columnHeight,
                _ => 0,
            };

            // The first column is the rightmost one.
            var x = left + blockWidth - em - (column * pitch);
            var cell = new RectF(x, top + (row * advance), em, advance);
            var text = _longVowelRows.Contains(i) ? LongVowelMark : rows[i];
            _glyphs.Add(new VerticalGlyph(text, VerticalGlyphs.Classify(text), column, row, cell));
        }

        return _glyphs;
    }

    protected override void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha)
    {
        var color = EffectiveColor(groupAlpha);
        var bounds = geometry.Bounds;
        Arrange(geometry.PixelsPerUnit, bounds.Width, bounds.Height);
        if (color.A == 0)
        {
            return;
        }

        var em = FontSize * geometry.PixelsPerUnit;
        foreach (var glyph in _glyphs)
        {
            if (IsBlank(glyph.Text))
            {
                continue;
            }

            var size = context.Fonts.Measure(glyph.Text, Font, em);
            var center = new Vector2(bounds.X + glyph.Cell.X + (glyph.Cell.Width / 2), bounds.Y + glyph.Cell.Y + (glyph.Cell.Height / 2));
            center += glyph.Kind switch
            {
                VerticalGlyphKind.SmallKana => new Vector2(SmallKanaShift * em, -SmallKanaShift * em),
                VerticalGlyphKind.Punctuation => new Vector2(PunctuationShift * em, -PunctuationShift * em),
                _ => Vector2.Zero,
            };

            var command = new DrawCommand
            {
                Kind = DrawCommandKind.Text,
                Color = color,
                Text = glyph.Text,
                Font = Font,
                FontSize = em,
            };

            if (glyph.Kind == VerticalGlyphKind.Rotated)
            {
                // Turned about its own centre, after the centre has followed the rectangle's own turn.
                var turned = RotateAround(center, geometry.Origin, geometry.Rotation);
                list.Add(command with
                {
                    Bounds = new RectF(turned.X - (size.X / 2), turned.Y - (size.Y / 2), size.X, size.Y),
                    Origin = turned,
                    Rotation = geometry.Rotation + (MathF.PI / 2),
                });
            }
            else
            {
                list.Add(command with
                {
                    Bounds = new RectF(center.X - (size.X / 2), center.Y - (size.Y / 2), size.X, size.Y),
                    Origin = geometry.Origin,
                    Rotation = geometry.Rotation,
                });
            }
        }
    }

    private static bool IsBlank(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private static List<string> SplitRows(string text)
    {
        var rows = new List<string>(text.Split('\n'));
        if (rows.Count > 0 && rows[^1].Length == 0)
        {
            rows.RemoveAt(rows.Count - 1);
        }

        return rows;
    }

    private static Vector2 RotateAround(Vector2 point, Vector2 origin, float angle)
    {
        if (MathF.Abs(angle) < 1e-6f)
        {
            return point;
        }

        var (sin, cos) = MathF.SinCos(angle);
        var d = point - origin;
        return origin + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
    }
}
