/*
 * Checks how a date leads to its season word. The shipped list is loaded once into a static field
 * and read by the tests of its content and its calendar, while the length and refusal tests parse
 * small tab-separated texts of their own. The last test needs no list: it turns an instant into a
 * day through PromptCalendar.DayAt and into text through PromptId.Of.
 */
using Versefold.Server.Prompts;

namespace Versefold.Server.Tests.Prompts;

public sealed class SeasonWordListTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the list is static to be read once. A failing
    /// load surfaces wrapped in a TypeInitializationException.
    /// </summary>
    private static readonly SeasonWordList Shipped = SeasonWordList.Load(SeasonWordList.ShippedPath);

    [Fact]
    public void The_shipped_list_has_a_word_for_every_day_of_a_leap_year_and_no_word_twice()
    {
        // 366 entries give 29 February a slot of its own.
        Assert.Equal(366, Shipped.Count);
        var words = Enumerable.Range(0, Shipped.Count).Select(i => Shipped[i]).ToList();
        Assert.Equal(words.Count, words.Select(w => w.Word).Distinct().Count());
        Assert.All(SeasonWordList.Seasons, season => Assert.Contains(words, w => w.Season == season));
        Assert.All(words, w => Assert.False(string.IsNullOrWhiteSpace(w.Reading + w.Gloss)));
    }

    [Theory]
    [InlineData("2026-01-01", "新年", "初日")]
    [InlineData("2026-02-03", "冬", "豆撒")]
    [InlineData("2026-02-04", "春", "立春")]
    [InlineData("2026-05-06", "夏", "立夏")]
    [InlineData("2026-08-08", "秋", "立秋")]
    [InlineData("2026-11-08", "冬", "立冬")]
    [InlineData("2026-12-31", "冬", "除夜の鐘")]
    public void The_words_follow_the_haiku_calendar(string day, string season, string word)
    {
        Assert.True(PromptId.TryParse(day, out var date));
        var prompt = Shipped.PromptOf(date);
        Assert.Equal((season, word), (prompt.Word.Season, prompt.Word.Word));
        // The id must be the very text the date was parsed from, so parsing and formatting are
        // checked as a round trip.
        Assert.Equal(day, prompt.Id);
    }

    [Fact]
    public void A_leap_day_has_its_own_word_and_the_days_after_it_keep_theirs_in_every_year()
    {
        var leapDay = Shipped.PromptOf(new DateOnly(2028, 2, 29)).Word;
        // 1 March is day 60 of 2027 but day 61 of 2028, so the words agree only if a common year
        // passes over the leap day's slot.
        Assert.Equal(Shipped.PromptOf(new DateOnly(2027, 3, 1)).Word, Shipped.PromptOf(new DateOnly(2028, 3, 1)).Word);
        Assert.NotEqual(leapDay, Shipped.PromptOf(new DateOnly(2028, 2, 28)).Word);
        Assert.NotEqual(leapDay, Shipped.PromptOf(new DateOnly(2028, 3, 1)).Word);
    }

    [Fact]
    public void A_list_of_another_length_is_taken_one_word_a_day_without_repeating_early()
    {
        var list = SeasonWordList.Parse("春\t梅\tうめ\t香る花\n夏\t蝉\tせみ\t鳴く虫\n秋\t月\tつき\t澄む月\n", "three words");
        var start = new DateOnly(2026, 12, 30);
        // Six days from 30 December run to 4 January, which takes the three words round twice and
        // over the new year.
        var days = Enumerable.Range(0, 6).Select(d => list.PromptOf(start.AddDays(d)).Word.Word).ToList();

        // One after another, across the turn of the year too.
        for (var d = 1; d < days.Count; d++)
        {
            Assert.NotEqual(days[d - 1], days[d]);
        }

        Assert.Equal(3, days.Take(3).Distinct().Count());
    }

    [Theory]
    [InlineData("", "holds no season words")]
    [InlineData("# only a note\n", "holds no season words")]
    [InlineData("春\t梅\tうめ\n", "line 1: expected season, word, reading and gloss")]
    [InlineData("春\t梅\tうめ\t香る花\n梅雨\t紫陽花\tあじさい\t雨の花\n", "line 2: the season must be one of")]
    [InlineData("春\t \tうめ\t香る花\n", "line 1: field 2 must hold")]
    public void A_bad_list_is_refused_with_the_line_that_is_wrong(string text, string words)
    {
        var error = Assert.Throws<InvalidDataException>(() => SeasonWordList.Parse(text, "words.tsv"));
        Assert.Contains(words, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2026-12-23T14:59:59Z", "2026-12-23")] // 23:59:59 in Japan
    [InlineData("2026-12-23T15:00:00Z", "2026-12-24")] // midnight in Japan
    [InlineData("2026-12-31T15:00:00Z", "2027-01-01")]
    [InlineData("2026-12-24T08:30:00+09:00", "2026-12-24")]
    [InlineData("2026-12-23T10:30:00-05:00", "2026-12-24")] // New York's morning is Japan's night
    public void The_day_is_the_day_in_Japan(string instant, string day)
    {
        // 10:30 at -05:00 is 15:30 UTC and 00:30 the next day in Japan, hence the 24th. The
        // invariant culture keeps the parsing independent of the machine's locale.
        Assert.Equal(day, PromptId.Of(PromptCalendar.DayAt(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture))));
    }
}
