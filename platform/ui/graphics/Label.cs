using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Text in a rectangle: font face, size, colour, alignment, line spacing and wrapping. The text is
/// shown exactly as written unless <see cref="RichText"/> is switched on. The layout is rebuilt only
/// when the text, the size, the font or the rectangle changes.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();

    public Label()
    {
        Color = new DrawColor(0x22, 0x22, 0x22, 255);
    }

    public string Text { get; set; } = string.Empty;

    public FontFace Font { get; set; } = FontFace.Ui;

    /// <summary>Font size in layout units (of the canvas scaler's reference resolution).</summary>
    public float FontSize { get; set; } = 32;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Interpret colour tags (<c>&lt;color=#RRGGBB&gt;</c>); off by default, so typed text shows as written.</summary>
    public bool RichText { get; set; }

    /// <summary>The layout of the last draw, in window pixels relative to the rectangle's top-left corner.</summary>
    public TextLayout Layout => _layout;

    /// <summary>Width and height the text needs at <see cref="FontSize"/>, in layout units, wrapped at <paramref name="width"/> (0: no wrapping).</summary>
    public Vector2 PreferredSize(float width = 0)
    {
        var metrics = (HasObject ? SceneObject.Engine.RenderBackend?.Fonts : null) ?? FallbackFontMetrics.Instance;
        var layout = new TextLayout();
        layout.Update(Text, new TextLayoutSettings(Font, FontSize, LineSpacing, TextAnchor.UpperLeft, width > 0 && Wrap, width, 0, RichText), metrics);
        return layout.Size;
    }

    protected internal override void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha)
    {
        UpdateLayout(context.Fonts, geometry);
        var color = EffectiveColor(groupAlpha);
        if (color.A == 0)
        {
            return;
        }

        var size = FontSize * geometry.PixelsPerUnit;
        var runs = _layout.Runs;
        var lines = _layout.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = runs[r];
                if (run.Text.Length == 0)
                {
                    continue;
                }

                var runColor = run.Color is { } rc ? rc.WithAlphaFactor(color.A / 255f) : color;
                list.Add(new DrawCommand
                {
                    Kind = DrawCommandKind.Text,
                    Bounds = new RectF(geometry.Bounds.X + run.X, geometry.Bounds.Y + line.Y, line.Width, _layout.LineHeight),
                    Rotation = geometry.Rotation,
                    Origin = geometry.Origin,
                    Color = runColor,
                    Text = run.Text,
                    Font = Font,
                    FontSize = size,
                });
            }
        }
    }

    /// <summary>Lays the text out for the rectangle of <paramref name="geometry"/> if anything changed.</summary>
    internal void UpdateLayout(IFontMetrics fonts, in ElementGeometry geometry)
    {
        var settings = new TextLayoutSettings(
            Font,
            FontSize * geometry.PixelsPerUnit,
            LineSpacing,
            Alignment,
            Wrap,
            geometry.Bounds.Width,
            geometry.Bounds.Height,
            RichText);
        _layout.Update(Text, settings, fonts);
    }
}
