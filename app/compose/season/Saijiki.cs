namespace Versefold.App.Compose.Season;

/// <summary>
/// The saijiki kept as data ("saijiki.tsv" beside the game: season, word, reading, variants separated by "|", gloss;
/// tab-separated, "#" lines are notes). A bad line is refused with its file and line.
/// </summary>
public sealed class Saijiki
{
    public const string FileName = "saijiki.tsv";

    public static readonly IReadOnlyList<string> Seasons = ["新年", "春", "夏", "秋", "冬"];

    private Saijiki(IReadOnlyList<SeasonWordEntry> entries) => Entries = entries;

    /// <summary>The words, in the file's order.</summary>
    public IReadOnlyList<SeasonWordEntry> Entries { get; }

    /// <summary>The file shipped with the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "compose", "season", FileName);

    public static Saijiki Load(string path) => Parse(File.ReadAllText(path), path);

    public static Saijiki Parse(string text, string source)
    {
        var entries = new List<SeasonWordEntry>();
        var number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            var trimmed = line.TrimEnd('\r');
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }

            var fields = trimmed.Split('\t');
            if (fields.Length != 5 || !Seasons.Contains(fields[0]) || fields[1].Length == 0 || fields[2].Length == 0)
            {
                throw new InvalidDataException($"{source}:{number}: expected season (新年, 春, 夏, 秋, 冬), word, reading, variants, gloss");
            }

            var variants = fields[3].Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            entries.Add(new SeasonWordEntry(fields[0], fields[1], fields[2], variants, fields[4]));
        }

        return new Saijiki(entries);
    }
}
