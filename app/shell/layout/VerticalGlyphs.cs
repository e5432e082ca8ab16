using System.Text;

namespace Versefold.App.Shell.Layout;

/// <summary>Which characters vertical writing turns or moves; everything else stands upright.</summary>
public static class VerticalGlyphs
{
    /// <summary>The placement of one row of a column, by its first character.</summary>
    public static VerticalGlyphKind Classify(string row)
    {
        if (string.IsNullOrEmpty(row) || Rune.DecodeFromUtf16(row, out var rune, out _) != System.Buffers.OperationStatus.Done)
        {
            return VerticalGlyphKind.Upright;
        }

        var c = rune.Value;
        if (IsRotated(c))
        {
            return VerticalGlyphKind.Rotated;
        }

        if (IsSmallKana(c))
        {
            return VerticalGlyphKind.SmallKana;
        }

        return c is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF61 or 0xFF64
            ? VerticalGlyphKind.Punctuation
            : VerticalGlyphKind.Upright;
    }

    private static bool IsRotated(int c) =>
        c is 0x30FC or 0xFF70 // long-vowel marks
        or 0x2010 or 0x2013 or 0x2014 or 0x2015 or 0x2025 or 0x2026 // hyphen, dashes, ellipses
        or 0x301C or 0xFF5E or 0xFF0D // waves, full-width minus
        or >= 0x3008 and <= 0x3011 // angle, corner, lenticular brackets
        or >= 0x3014 and <= 0x301B // tortoise-shell and white brackets
        or 0xFF08 or 0xFF09 or 0xFF3B or 0xFF3D or 0xFF5B or 0xFF5D or 0xFF1C or 0xFF1E // full-width brackets
        or '(' or ')' or '[' or ']' or '{' or '}' or '<' or '>';

    private static bool IsSmallKana(int c) =>
        c is 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or >= 0x31F0 and <= 0x31FF
        or >= 0xFF67 and <= 0xFF6F;
}
