/*
 * Builds one display line from a poem's matches, listing the words in the order given behind a
 * label picked by how many seasons they span.
 */
namespace Versefold.App.Compose.Season;

/// <summary>How the screens name a poem's season words: 「季語　蛙（春）」, 「季重なり　菜の花（春）・月（秋）」, 「無季」.</summary>
public static class SeasonWordText
{
    public const string SeasonWord = "季語";

    public const string TwoSeasons = "季重なり";

    public const string NoSeason = "無季";

    public static string Of(IReadOnlyList<SeasonWordMatch> matches)
    {
        ArgumentNullException.ThrowIfNull(matches);
        if (matches.Count == 0)
        {
            return NoSeason;
        }

        var words = string.Join("・", matches.Select(m => $"{m.Entry.Word}（{m.Entry.Season}）"));
        // Seasons are counted, not words: two 春 words stay 季語, while 春 with 秋 gives 季重なり.
        var seasons = matches.Select(m => m.Entry.Season).Distinct(StringComparer.Ordinal).Count();
        return (seasons > 1 ? TwoSeasons : SeasonWord) + "　" + words;
    }
}
