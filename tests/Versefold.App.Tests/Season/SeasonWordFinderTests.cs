/*
 * Checks that the season words of a poem are found and put into words, and that the word list
 * behind this is sound. Most poems go through a finder with a MeCab tagger, which can match base
 * forms; one test passes no tagger and relies on the spellings in the text. The remaining tests
 * examine the shipped saijiki and the error its parser gives for a bad line.
 */
using Versefold.App.Compose.Mora;
using Versefold.App.Compose.Season;
using Versefold.Server.Prompts;

namespace Versefold.App.Tests.Season;

public sealed class SeasonWordFinderTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it.
    /// </summary>
    private static readonly Saijiki Shipped = Saijiki.Load(Saijiki.ShippedPath);
    private readonly MecabTagger _tagger;
    private readonly SeasonWordFinder _finder;

    public SeasonWordFinderTests()
    {
        // Without MeCab the whole class fails with the reason, instead of passing untested.
        _tagger = MecabTagger.TryOpen(out var failure) ?? throw new InvalidOperationException("MeCab is needed here: " + failure);
        _finder = new SeasonWordFinder(Shipped, _tagger);
    }

    public void Dispose() => _tagger.Dispose();

    /// <summary>
    /// The result gives the list's own form, so 天の河 comes back as 天の川. A longer entry wins over its
    /// parts: 春の月 is one word, not 月 of autumn as well.
    /// </summary>
    [Theory]
    [InlineData("古池や<br>蛙飛びこむ<br>水の音", "季語　蛙（春）")]
    [InlineData("水の音<br>飛び込む蛙<br>古池や", "季語　蛙（春）")]
    [InlineData("閑さや<br>岩にしみ入る<br>蝉の声", "季語　蝉（夏）")]
    [InlineData("旅に病んで<br>夢は枯野を<br>かけ廻る", "季語　枯野（冬）")]
    [InlineData("荒海や<br>佐渡によこたふ<br>天の河", "季語　天の川（秋）")]
    [InlineData("菜の花や<br>月は東に<br>日は西に", "季重なり　菜の花（春）・月（秋）")]
    [InlineData("春の月<br>さはらば雫<br>たりぬべし", "季語　春の月（春）")]
    [InlineData("正月の<br>子供に成りて<br>見たきかな", "季語　正月（新年）")]
    [InlineData("しんしんと<br>肺碧きまで<br>海のたび", "無季")]
    public void A_poem_names_its_season_words_by_their_base_forms(string poem, string expected)
    {
        Assert.Equal(expected, SeasonWordText.Of(_finder.Find(poem)));
    }

    [Fact]
    public void Without_MeCab_the_spellings_are_looked_for_in_the_text()
    {
        var finder = new SeasonWordFinder(Shipped, tagger: null);
        Assert.Equal("季語　蛙（春）", SeasonWordText.Of(finder.Find("古池や<br>蛙飛びこむ<br>水の音")));
        Assert.Equal("無季", SeasonWordText.Of(finder.Find("しんしんと<br>肺碧きまで<br>海のたび")));
    }

    [Fact]
    public void The_saijiki_holds_every_prompt_word_once_among_a_thousand_or_more()
    {
        var words = Shipped.Entries.Select(e => e.Word).ToList();
        Assert.True(words.Count >= 1000, $"{words.Count} words");
        Assert.Equal(words.Count, words.Distinct(StringComparer.Ordinal).Count());
        var prompts = SeasonWordList.Load(SeasonWordList.ShippedPath);
        for (var i = 0; i < prompts.Count; i++)
        {
            // Word and season must match in the same entry; the word under another season is not
            // enough.
            Assert.Contains(Shipped.Entries, e => e.Word == prompts[i].Word && e.Season == prompts[i].Season);
        }
    }

    [Theory]
    [InlineData("春\t蛙\tかわず\t\t", "5 fields")]
    [InlineData("梅雨\t蛙\tかわず\t\tgloss", "season")]
    public void A_bad_line_names_its_file_and_line(string line, string _)
    {
        var e = Assert.Throws<InvalidDataException>(() => Saijiki.Parse("# note\n" + line.Replace("5 fields", string.Empty, StringComparison.Ordinal).TrimEnd('\t') + "\n", "test.tsv"));
        Assert.StartsWith("test.tsv:2:", e.Message, StringComparison.Ordinal);
    }
}
