using Versefold.App.Compose.Mora;

namespace Versefold.App.Compose.Season;

/// <summary>
/// Finds the saijiki's words in a poem. With MeCab, word by word on the base forms, so that 蛙飛びこむ and 飛び込む蛙
/// both hold 蛙 and 霞みけり holds 霞む, while 正月 does not hold 月; without it, by the words' spellings in the text.
/// Where found words overlap, the longest stands (春の月, not 月).
/// </summary>
public sealed class SeasonWordFinder
{
    private const string LineBreak = "<br>";

    private readonly MecabTagger? _tagger;
    private readonly Dictionary<string, List<(SeasonWordEntry Entry, string[] Key, string Form)>> _byFirst = new(StringComparer.Ordinal);
    private readonly List<(SeasonWordEntry Entry, string Form)> _spellings = new();

    public SeasonWordFinder(Saijiki saijiki, MecabTagger? tagger)
    {
        ArgumentNullException.ThrowIfNull(saijiki);
        _tagger = tagger;
        foreach (var entry in saijiki.Entries)
        {
            var forms = new List<string> { entry.Word };
            forms.AddRange(entry.Variants);
            forms.Add(entry.Reading);

            // One or two kana are too often another word (か, たき, はな): kana forms are looked for from three on.
            foreach (var form in forms.Distinct(StringComparer.Ordinal).Where(f => !(IsKana(f) && f.Length < 3) || f == entry.Word))
            {
                _spellings.Add((entry, form));
                if (tagger is null)
                {
                    continue;
                }

                var key = tagger.Parse(form).Select(Normal).ToArray();
                if (key.Length == 0)
                {
                    continue;
                }

                if (!_byFirst.TryGetValue(key[0], out var list))
                {
                    _byFirst[key[0]] = list = new();
                }

                list.Add((entry, key, form));
            }
        }
    }

    /// <summary>The season words of <paramref name="poem"/> (lines joined by "&lt;br&gt;" or line feeds), in the poem's order.</summary>
    public IReadOnlyList<SeasonWordMatch> Find(string poem)
    {
        ArgumentNullException.ThrowIfNull(poem);
        var found = new List<(int Line, int Start, int End, SeasonWordEntry Entry, string Form)>();
        var lines = poem.Replace(LineBreak, "\n", StringComparison.Ordinal).Split('\n');
        for (var line = 0; line < lines.Length; line++)
        {
            if (_tagger is null)
            {
                FindSpellings(lines[line], line, found);
            }
            else
            {
                FindWords(lines[line], line, found);
            }
        }

        // The longest first; a shorter word inside a longer one's place gives way.
        var kept = new List<(int Line, int Start, int End, SeasonWordEntry Entry, string Form)>();
        foreach (var match in found.OrderByDescending(m => m.End - m.Start).ThenBy(m => m.Line).ThenBy(m => m.Start))
        {
            if (!kept.Any(k => k.Line == match.Line && k.Start < match.End && match.Start < k.End))
            {
                kept.Add(match);
            }
        }

        return kept.OrderBy(m => m.Line).ThenBy(m => m.Start)
            .DistinctBy(m => m.Entry)
            .Select(m => new SeasonWordMatch(m.Entry, m.Form))
            .ToList();
    }

    private void FindWords(string line, int number, List<(int, int, int, SeasonWordEntry, string)> found)
    {
        var words = _tagger!.Parse(line).ToArray();
        var starts = new int[words.Length + 1];
        for (var i = 0; i < words.Length; i++)
        {
            starts[i + 1] = starts[i] + words[i].Surface.Length;
        }

        for (var i = 0; i < words.Length; i++)
        {
            foreach (var candidate in new[] { Normal(words[i]), words[i].Surface }.Distinct(StringComparer.Ordinal))
            {
                if (!_byFirst.TryGetValue(candidate, out var keys))
                {
                    continue;
                }

                foreach (var (entry, key, form) in keys)
                {
                    if (i + key.Length <= words.Length && Matches(words, i, key))
                    {
                        found.Add((number, starts[i], starts[i + key.Length], entry, form));
                    }
                }
            }
        }
    }

    private void FindSpellings(string line, int number, List<(int, int, int, SeasonWordEntry, string)> found)
    {
        foreach (var (entry, form) in _spellings)
        {
            for (var at = line.IndexOf(form, StringComparison.Ordinal); at >= 0; at = line.IndexOf(form, at + 1, StringComparison.Ordinal))
            {
                found.Add((number, at, at + form.Length, entry, form));
            }
        }
    }

    private static bool Matches(MecabWord[] words, int start, string[] key)
    {
        for (var j = 0; j < key.Length; j++)
        {
            var word = words[start + j];
            if (Normal(word) != key[j] && word.Surface != key[j])
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsKana(string text) => text.All(c => c is (>= '\u3041' and <= '\u309F') or (>= '\u30A0' and <= '\u30FF'));

    // A word by its dictionary form: 飛びこむ and 飛び込む alike, 霞み as 霞む.
    private static string Normal(MecabWord word) => string.IsNullOrEmpty(word.BaseForm) ? word.Surface : word.BaseForm;
}
