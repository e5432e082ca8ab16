using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Rendering;

/// <summary>Text measurement from the very fonts the window draws with.</summary>
public sealed class FontStashMetrics : IFontMetrics
{
    private readonly FontLibrary _fonts;

    public FontStashMetrics(FontLibrary fonts) => _fonts = fonts;

    public Vector2 Measure(string text, FontFace face, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, LineHeight(face, size));
        }

        var font = _fonts.Get(face, size, out var scale);
        var measured = font.MeasureString(text);
        return new Vector2(measured.X * scale, measured.Y * scale);
    }

    public float LineHeight(FontFace face, float size)
    {
        var font = _fonts.Get(face, size, out var scale);
        return font.LineHeight * scale;
    }
}
