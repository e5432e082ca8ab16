using System.Globalization;
using System.Text;

namespace Versefold.App.Compose.Mora;

/// <summary>What one character is worth when morae are counted by the kana rules.</summary>
public static class MoraCharacters
{
    /// <summary>Small kana that merge with the kana before them into one mora.</summary>
    private const string SmallKana = "ゃゅょぁぃぅぇぉゎャュョァィゥェォヮ";

    /// <summary>Kana (and the long-vowel mark, the iteration marks) that make one mora of their own.</summary>
    public static bool IsKana(char c) =>
        (c >= '\u3041' && c <= '\u3096') // hiragana
        || (c >= '\u309D' && c <= '\u309F') // ゝゞゟ
        || (c >= '\u30A1' && c <= '\u30FA') // katakana
        || (c >= '\u30FC' && c <= '\u30FF') // ー ヽヾヿ
        || (c >= '\u31F0' && c <= '\u31FF'); // small katakana for Ainu: merge like the others

    /// <summary>True for a small kana that makes no mora of its own.</summary>
    public static bool IsSmallKana(char c) => SmallKana.Contains(c) || (c >= '\u31F0' && c <= '\u31FF');

    /// <summary>True for a kanji (any CJK ideograph, the iteration mark 々, 〆 and 〇).</summary>
    public static bool IsKanji(Rune rune)
    {
        var v = rune.Value;
        return (v >= 0x4E00 && v <= 0x9FFF) // unified ideographs
            || (v >= 0x3400 && v <= 0x4DBF) // extension A
            || (v >= 0x20000 && v <= 0x323AF) // extensions B to H
            || (v >= 0xF900 && v <= 0xFAFF) // compatibility ideographs
            || v is 0x3005 or 0x3006 or 0x3007; // 々 〆 〇
    }

    /// <summary>True for an ASCII digit (full-width ones are normalised to these first).</summary>
    public static bool IsDigit(Rune rune) => rune.Value is >= '0' and <= '9';

    /// <summary>True for a basic Latin letter (full-width ones are normalised to these first).</summary>
    public static bool IsLatin(Rune rune) => rune.Value is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z');

    /// <summary>Spaces, punctuation (、。「」・ and the like) and control characters count none.</summary>
    public static bool IsSilent(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol
            or UnicodeCategory.OtherSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    /// <summary>
    /// Morae of a text by the kana rules: each kana one, っ ッ ー ん one, spaces and punctuation none, and a small kana
    /// none when any sound came before it (a kana, a kanji, a letter: spaces and punctuation between do not part them);
    /// only a small kana that opens the text counts one. Characters other than kana are reported in <paramref name="other"/>.
    /// </summary>
    public static int CountKana(ReadOnlySpan<char> text, out int other)
    {
        var count = 0;
        other = 0;
        var afterSound = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsBmp && IsKana((char)rune.Value))
            {
                if (!(IsSmallKana((char)rune.Value) && afterSound))
                {
                    count++;
                }

                afterSound = true;
            }
            else if (!IsSilent(rune))
            {
                other++;
                afterSound = true;
            }
        }

        return count;
    }
}
