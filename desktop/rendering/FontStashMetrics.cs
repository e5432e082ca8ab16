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
        var measured = font.MeasureString(Composed(text));
        return new Vector2(measured.X * scale, measured.Y * scale);
    }

    /// <summary>
    /// The text with base letters and combining marks joined where a single character exists (e and a
    /// combining acute as é): the rasterizer sets each mark as a glyph of its own beside its letter.
    /// Drawing and measuring both use it, so they agree.
    /// </summary>
    internal static string Composed(string text)
    {
        // Most texts hold no combining mark: they skip the normalizer, whose first use loads ICU's data
        // (long enough, on a loaded machine, for the window to answer a key late).
        if (!HasCombiningMark(text))
        {
            return text;
        }

        try
        {
            return text.IsNormalized(System.Text.NormalizationForm.FormC) ? text : text.Normalize(System.Text.NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate (text from outside) cannot be normalized; it is drawn as it is.
            return text;
        }
    }

    private static bool HasCombiningMark(string text)
    {
        foreach (var c in text)
        {
            if (c is (>= '\u0300' and <= '\u036F') or (>= '\u1AB0' and <= '\u1AFF') or (>= '\u1DC0' and <= '\u1DFF')
                or (>= '\u20D0' and <= '\u20FF') or (>= '\uFE20' and <= '\uFE2F') or '\u3099' or '\u309A')
            {
                return true;
            }
        }

        return false;
    }

    public float LineHeight(FontFace face, float size)
    {
        var font = _fonts.Get(face, size, out var scale);
        return font.LineHeight * scale;
    }
}
