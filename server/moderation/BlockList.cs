using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Versefold.Server.Moderation;

/// <summary>
/// Words no post or name may hold. Texts and words are compared after <see cref="Normalize"/>, so a word
/// in hiragana also catches its katakana, half-width and spaced-out spellings.
/// </summary>
public sealed partial class BlockList
{
    /// <summary>The file shipped beside the server.</summary>
    public const string FileName = "blocked-words.txt";

    private readonly string[] _words;

    private BlockList(string[] words, string source)
    {
        _words = words;
        Source = source;
    }

    /// <summary>Where the words were read from.</summary>
    public string Source { get; }

    public int Count => _words.Length;

    /// <summary>The shipped file's path beside the running program.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "moderation", FileName);

    /// <summary>Reads a list, one word a line; a missing file throws <see cref="InvalidDataException"/>.</summary>
    public static BlockList Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"the block list {path} does not exist");
        }

        return Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    public static BlockList Parse(string text, string source)
    {
        var words = text.Split('\n')
            .Select(line => line.TrimEnd('\r'))
            .Where(line => line.Trim().Length > 0 && !line.StartsWith('#'))
            .Select(Normalize)
            .Where(word => word.Length > 0)
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        return new BlockList(words, source);
    }

    /// <summary>True when <paramref name="text"/>, normalised, holds a word of the list.</summary>
    public bool IsBlocked(string? text)
    {
        if (string.IsNullOrEmpty(text) || _words.Length == 0)
        {
            return false;
        }

        var normalized = Normalize(text);
        foreach (var word in _words)
        {
            if (normalized.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The form texts are compared in: NFKC (full-width letters and digits to ASCII, half-width katakana to
    /// full-width), without "&lt;br&gt;" in any spelling, default-ignorable code points, combining marks, spaces,
    /// punctuation or symbols; katakana as hiragana; every other letter decomposed, in lower case and folded to
    /// its confusables prototype (Cyrillic с and Greek υ as c and u). Kana keep their voiced marks (マンゴー is not
    /// まんこ) and kanji stay as written.
    /// </summary>
    public static string Normalize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var folded = BreakTag().Replace(text.Normalize(NormalizationForm.FormKC), string.Empty);
        var confusables = Confusables.Shipped;
        var result = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            var value = rune.Value;
            if (DefaultIgnorable.Contains(value))
            {
                continue;
            }

            if (Confusables.IsJapanese(value))
            {
                if (!IsDropped(rune))
                {
                    // Katakana to hiragana; a voiced kana stays one letter, as NFKC composed it.
                    result.Append(value is >= 0x30A1 and <= 0x30F6 ? char.ConvertFromUtf32(value - 0x60) : rune.ToString());
                }

                continue;
            }

            // Decomposed, so accents and overlays fall away from the letter they sit on.
            foreach (var part in rune.ToString().Normalize(NormalizationForm.FormD).EnumerateRunes())
            {
                AppendFolded(part, confusables, result);
            }
        }

        return result.ToString();
    }

    private static void AppendFolded(Rune rune, Confusables confusables, StringBuilder result)
    {
        var lower = Rune.ToLowerInvariant(rune);
        var prototype = confusables.PrototypeOf(lower.Value);
        // A symbol stands for a letter only when it is drawn as one (🅵 is f); other symbols and punctuation go.
        var mapsToLetters = prototype is not null && prototype.EnumerateRunes().All(Rune.IsLetterOrDigit);
        if (prototype is null || (IsDropped(rune) && !mapsToLetters))
        {
            if (!IsDropped(rune))
            {
                result.Append(lower.ToString());
            }

            return;
        }

        foreach (var part in prototype.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (!IsDropped(part) && !DefaultIgnorable.Contains(part.Value))
            {
                result.Append(Rune.ToLowerInvariant(part).ToString());
            }
        }
    }

    private static bool IsDropped(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.SpaceSeparator
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
        or UnicodeCategory.EnclosingMark or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
        or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
        or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol
        or UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.CurrencySymbol;

    // After NFKC, so full-width ＜ｂｒ＞ is caught too; with or without a slash and spaces.
    [GeneratedRegex(@"<\s*br\s*/?\s*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BreakTag();
}
