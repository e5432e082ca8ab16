using System.Globalization;
using System.Text;

namespace Versefold.Server.Moderation;

/// <summary>
/// The prototype each visually confusable character folds to (Unicode's confusables skeleton, UTS #39), read from
/// Unicode's confusables.txt and our own additions beside it. Mappings from or into kana and kanji are left out:
/// Japanese is compared as written (a katakana ロ is not a kanji 口 here), and kana have their own fold.
/// </summary>
public sealed class Confusables
{
    /// <summary>Unicode's mappings, shipped beside the server.</summary>
    public const string FileName = "confusables.txt";

    /// <summary>Ours, for letters Unicode's file leaves alone (small capitals, negative squared letters...).</summary>
    public const string ExtraFileName = "confusables-extra.txt";

    private static readonly Lazy<Confusables> ShippedTables = new(() => Load(
        Path.Combine(AppContext.BaseDirectory, "moderation", FileName),
        Path.Combine(AppContext.BaseDirectory, "moderation", ExtraFileName)));

    private readonly Dictionary<int, string> _prototypes;

    private Confusables(Dictionary<int, string> prototypes)
    {
        _prototypes = prototypes;
    }

    /// <summary>The tables shipped beside the server; a missing or bad file throws <see cref="InvalidDataException"/>.</summary>
    public static Confusables Shipped => ShippedTables.Value;

    public int Count => _prototypes.Count;

    /// <summary>Reads the files in order, a later file's mapping of a character winning over an earlier one's.</summary>
    public static Confusables Load(params string[] paths)
    {
        var prototypes = new Dictionary<int, string>();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                throw new InvalidDataException($"the confusables table {path} does not exist");
            }

            var number = 0;
            foreach (var line in File.ReadLines(path, Encoding.UTF8))
            {
                number++;
                if (!TryParse(line, out var source, out var prototype))
                {
                    throw new InvalidDataException($"{path}:{number}: not \"source ; prototype ; type\" in hexadecimal code points");
                }

                if (source >= 0 && !IsJapanese(source) && !prototype.EnumerateRunes().Any(rune => IsJapanese(rune.Value)))
                {
                    prototypes[source] = prototype;
                }
            }
        }

        return new Confusables(prototypes);
    }

    /// <summary>The prototype of <paramref name="codePoint"/>, or null when it stands for itself.</summary>
    public string? PrototypeOf(int codePoint) => _prototypes.GetValueOrDefault(codePoint);

    /// <summary>Hiragana, katakana (half-width too), kanji and their marks and punctuation.</summary>
    internal static bool IsJapanese(int codePoint) => codePoint is
        (>= 0x3000 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF61 and <= 0xFF9F) or (>= 0x20000 and <= 0x3FFFF);

    // A blank or note line is read as source -1.
    private static bool TryParse(string line, out int source, out string prototype)
    {
        source = -1;
        prototype = string.Empty;
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        var data = (hash >= 0 ? line[..hash] : line).Trim();
        if (data.Length == 0)
        {
            return true;
        }

        var fields = data.Split(';');
        if (fields.Length < 2 || !TryCodePoints(fields[0], out var from) || from.Length != 1 || !TryCodePoints(fields[1], out var to) || to.Length == 0)
        {
            return false;
        }

        source = from[0];
        prototype = string.Concat(to.Select(char.ConvertFromUtf32));
        return true;
    }

    private static bool TryCodePoints(string field, out int[] codePoints)
    {
        var parts = field.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        codePoints = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out codePoints[i])
                || codePoints[i] > 0x10FFFF || codePoints[i] is >= 0xD800 and <= 0xDFFF)
            {
                return false;
            }
        }

        return true;
    }
}
