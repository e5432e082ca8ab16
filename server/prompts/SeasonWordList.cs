using System.Text;

namespace Versefold.Server.Prompts;

/// <summary>
/// The list of season words the daily prompt is taken from: a tab-separated file of season, word,
/// reading and gloss. With 366 words, line N is day N of a leap year, so the words follow the seasons
/// and 29 February has its own; a list of another length is taken in turn, one word a day.
/// </summary>
public sealed class SeasonWordList
{
    /// <summary>The file shipped with the server and the game, next to their binaries.</summary>
    public const string FileName = "season-words.tsv";

    /// <summary>The seasons a word may belong to.</summary>
    public static readonly IReadOnlyList<string> Seasons = ["新年", "春", "夏", "秋", "冬"];

    /// <summary>Longest word, reading or gloss, in characters.</summary>
    public const int MaxFieldLength = 80;

    private static readonly DateOnly LeapYearStart = new(2000, 1, 1);

    private readonly IReadOnlyList<SeasonWord> _words;

    private SeasonWordList(IReadOnlyList<SeasonWord> words, string source)
    {
        _words = words;
        Source = source;
    }

    /// <summary>Where the words were read from.</summary>
    public string Source { get; }

    public int Count => _words.Count;

    public SeasonWord this[int index] => _words[index];

    /// <summary>The shipped file's path beside the running program.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "prompts", FileName);

    /// <summary>Reads the list; a missing file or a bad line throws <see cref="InvalidDataException"/> naming the line.</summary>
    public static SeasonWordList Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"the season word list {path} does not exist");
        }

        return Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    /// <summary>Reads a list from its text; <paramref name="source"/> names it in errors.</summary>
    public static SeasonWordList Parse(string text, string source)
    {
        var words = new List<SeasonWord>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var fields = line.Split('\t');
            if (fields.Length != 4)
            {
                throw new InvalidDataException($"{source} line {number}: expected season, word, reading and gloss separated by tabs, found {fields.Length} fields");
            }

            if (!Seasons.Contains(fields[0]))
            {
                throw new InvalidDataException($"{source} line {number}: the season must be one of {string.Join(", ", Seasons)}");
            }

            for (var i = 1; i < 4; i++)
            {
                if (fields[i].Trim().Length == 0 || fields[i].Length > MaxFieldLength)
                {
                    throw new InvalidDataException($"{source} line {number}: field {i + 1} must hold 1 to {MaxFieldLength} characters");
                }
            }

            words.Add(new SeasonWord(fields[0], fields[1].Trim(), fields[2].Trim(), fields[3].Trim()));
        }

        if (words.Count == 0)
        {
            throw new InvalidDataException($"{source} holds no season words");
        }

        return new SeasonWordList(words, source);
    }

    /// <summary>The prompt of a Japanese calendar day.</summary>
    public DailyPrompt PromptOf(DateOnly date)
    {
        // The day's place in a leap year: 1 March is always the 61st day, whatever the year.
        var dayOfLeapYear = new DateOnly(LeapYearStart.Year, date.Month, date.Day).DayNumber - LeapYearStart.DayNumber;
        // Each year moves a longer or shorter list on by 366 words; a list of 366 stays on its calendar.
        var turn = ((long)(date.Year - LeapYearStart.Year) * 366) + dayOfLeapYear;
        var index = (int)(((turn % _words.Count) + _words.Count) % _words.Count);
        return new DailyPrompt(date, _words[index]);
    }
}
