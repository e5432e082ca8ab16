using System.Text;

namespace Versefold.App.Compose.Mora;

/// <summary>
/// Counts the morae (音) of a line: kana by the kana rules, kanji through their readings from MeCab,
/// numbers in digits as Japanese reads them, Latin through MeCab or spelled by letter. Without MeCab a
/// kanji is estimated at two morae and the count is marked approximate. One counter serves one thread.
/// </summary>
public sealed class MoraCounter : IDisposable
{
    /// <summary>The estimate for a kanji whose reading is unknown: most kanji read in one or two morae.</summary>
    public const int KanjiEstimate = 2;

    private readonly MecabTagger? _tagger;
    private readonly StringBuilder _run = new();
    private string _lastLine = string.Empty;
    private MoraCount _lastCount;

    /// <summary>A counter that reads kanji with the given tagger, or by the kana rules alone when it is null.</summary>
    public MoraCounter(MecabTagger? tagger)
    {
        _tagger = tagger;
    }

    /// <summary>True when kanji are read through MeCab.</summary>
    public bool ReadsKanji => _tagger is not null;

    /// <summary>Why MeCab is not used, when it is not.</summary>
    public string? Failure { get; private init; }

    /// <summary>A counter with MeCab and its dictionary when they load, the kana rules otherwise.</summary>
    public static MoraCounter Open()
    {
        var tagger = MecabTagger.TryOpen(out var failure);
        return new MoraCounter(tagger) { Failure = failure };
    }

    /// <summary>The morae of one line.</summary>
    public MoraCount Count(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return default;
        }

        // The same text is asked for every frame while the player pauses.
        if (string.Equals(line, _lastLine, StringComparison.Ordinal))
        {
            return _lastCount;
        }

        var normalized = line.IsNormalized(NormalizationForm.FormKC) ? line : line.Normalize(NormalizationForm.FormKC);
        var total = default(MoraCount);
        var kind = RunKind.None;
        _run.Clear();
        foreach (var rune in normalized.EnumerateRunes())
        {
            var next = KindOf(rune, kind);
            if (next != kind && _run.Length > 0)
            {
                total = total.Add(CountRun(kind, _run.ToString()));
                _run.Clear();
            }

            kind = next;
            _run.Append(rune.ToString());
        }

        if (_run.Length > 0)
        {
            total = total.Add(CountRun(kind, _run.ToString()));
        }

        _lastLine = line;
        _lastCount = total;
        return total;
    }

    public void Dispose() => _tagger?.Dispose();

    private static RunKind KindOf(Rune rune, RunKind current)
    {
        if (MoraCharacters.IsDigit(rune))
        {
            return RunKind.Number;
        }

        // 3.5 and 1,000 stay one number.
        if (current == RunKind.Number && rune.Value is '.' or ',')
        {
            return RunKind.Number;
        }

        return MoraCharacters.IsLatin(rune) ? RunKind.Latin : RunKind.Words;
    }

    private MoraCount CountRun(RunKind kind, string run) => kind switch
    {
        RunKind.Number => new MoraCount(NumberReading.Count(run.Replace(",", string.Empty, StringComparison.Ordinal).TrimEnd('.')), false),
        RunKind.Latin => CountLatin(run),
        _ => CountWords(run),
    };

    private MoraCount CountLatin(string run)
    {
        if (_tagger is not null)
        {
            var words = _tagger.Parse(run);
            if (words.Count == 1 && words[0].Reading is { } reading)
            {
                return new MoraCount(MoraCharacters.CountKana(reading, out _), false);
            }
        }

        // An initialism is spelled; a word in lower case may be read otherwise, so its count is a guess.
        var spelled = LatinReading.Spell(run);
        return new MoraCount(spelled, run.Any(char.IsLower) && run.Length > 1);
    }

    private MoraCount CountWords(string run)
    {
        var kana = MoraCharacters.CountKana(run, out var other);
        if (other == 0)
        {
            return new MoraCount(kana, false);
        }

        if (_tagger is null)
        {
            return Estimate(run);
        }

        var words = _tagger.Parse(Modernize(run));
        var total = default(MoraCount);
        for (var i = 0; i < words.Count; i++)
        {
            if (TryClassical(words, i, out var used, out var classical))
            {
                total = total.Add(classical);
                i += used - 1;
                continue;
            }

            total = total.Add(CountWord(words[i]));
        }

        return total;
    }

    // The longest run of words, from i on, that is a classical word of its own.
    private static bool TryClassical(IReadOnlyList<MecabWord> words, int i, out int used, out MoraCount count)
    {
        for (used = Math.Min(ClassicalReadings.MaxWords, words.Count - i); used > 0; used--)
        {
            var key = used == 1 ? words[i].Surface : string.Concat(Enumerable.Range(i, used).Select(k => words[k].Surface));
            if (ClassicalReadings.Find(key) is { } reading)
            {
                count = new MoraCount(MoraCharacters.CountKana(reading, out _), false);
                return true;
            }
        }

        count = default;
        return false;
    }

    // Historical okurigana (食ふ, 思ひ, 教へ) hide the verb from the dictionary; its modern form (食う,
    // 思い, 教え) has the same number of kana, so the count does not change, only the word is found.
    // A particle へ after a noun becomes え, which the dictionary still reads as one mora.
    private static string Modernize(string run)
    {
        char[]? chars = null;
        for (var i = 1; i < run.Length; i++)
        {
            var c = run[i];
            var modern = c switch
            {
                'ふ' => 'う',
                'ひ' => 'い',
                'へ' => 'え',
                _ => c,
            };
            if (modern != c && !char.IsSurrogate(run[i - 1]) && MoraCharacters.IsKanji(new Rune(run[i - 1])))
            {
                chars ??= run.ToCharArray();
                chars[i] = modern;
            }
        }

        return chars is null ? run : new string(chars);
    }

    private static MoraCount CountWord(MecabWord word)
    {
        // Kana count as written: historical spellings (食へば, よこたふ) give the same number of morae.
        var kana = MoraCharacters.CountKana(word.Surface, out var other);
        if (other == 0)
        {
            return new MoraCount(kana, false);
        }

        if (word.Reading is { } reading)
        {
            return new MoraCount(MoraCharacters.CountKana(reading, out _), false);
        }

        return Estimate(word.Surface);
    }

    // Kana by the rules, every other sounding character as a kanji of two morae, marked approximate.
    private static MoraCount Estimate(string text)
    {
        var kana = MoraCharacters.CountKana(text, out var other);
        return new MoraCount(kana + (other * KanjiEstimate), other > 0);
    }

    private enum RunKind
    {
        None,
        Words,
        Number,
        Latin,
    }
}
