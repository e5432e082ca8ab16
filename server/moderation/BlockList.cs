using System.Globalization;
using System.Text;

namespace Versefold.Server.Moderation;

/// <summary>
/// Words no post or name may hold. Texts and words are compared after <see cref="Normalize"/>, so a word
/// in hiragana also catches its katakana, half-width and spaced-out spellings.
/// </summary>
public sealed class BlockList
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
    /// full-width), lower case, katakana to hiragana, and without spaces, punctuation, symbols or "&lt;br&gt;".
    /// </summary>
    public static string Normalize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var folded = text.Replace("<br>", string.Empty, StringComparison.OrdinalIgnoreCase).Normalize(NormalizationForm.FormKC);
        var result = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.OtherSymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.CurrencySymbol)
            {
                continue;
            }

            var value = rune.Value;
            if (value is >= 0x30A1 and <= 0x30F6)
            {
                value -= 0x60; // katakana to hiragana
            }

            result.Append(Rune.ToLowerInvariant(new Rune(value)).ToString());
        }

        return result.ToString();
    }
}
