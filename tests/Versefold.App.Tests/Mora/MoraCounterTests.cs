using Versefold.App.Compose.Mora;

namespace Versefold.App.Tests.Mora;

public sealed class MoraCounterTests : IDisposable
{
    private readonly MoraCounter _withMecab = MoraCounter.Open();
    private readonly MoraCounter _kanaOnly = new(null);

    public void Dispose() => _withMecab.Dispose();

    [Theory]
    [InlineData("ふるいけや", 5)]
    [InlineData("きゃりーぱみゅぱみゅ", 7)] // small kana merge, ー counts one
    [InlineData("しゅっぱつ", 4)] // っ counts one
    [InlineData("じてんしゃ", 4)]
    [InlineData("キャッシュ", 3)]
    [InlineData("ファン", 2)]
    [InlineData("くゎし", 2)] // ゎ merges
    [InlineData("ぁあ", 2)] // a small kana with nothing before it still sounds
    [InlineData("「ふる」、いけ。や・", 5)] // brackets and stops count none
    [InlineData("ふる　いけ や", 5)] // full-width and ASCII spaces count none
    [InlineData("ｷｬｯﾁ", 3)] // half-width katakana are read as full-width
    [InlineData("よこたふ", 4)] // historical spelling counts as written
    [InlineData("こゝろ", 3)] // the iteration mark is one kana
    [InlineData("", 0)]
    [InlineData("き、ゃ", 1)] // a stop between does not part a small kana from the sound before it
    [InlineData("き ゃ", 1)]
    [InlineData("「ゃ」", 1)] // only a small kana that opens the line sounds
    public void Kana_follow_the_kana_rules_with_or_without_MeCab(string line, int morae)
    {
        Assert.Equal(new MoraCount(morae, false), _kanaOnly.Count(line));
        Assert.Equal(new MoraCount(morae, false), _withMecab.Count(line));
    }

    [Theory]
    [InlineData("古池や", 5)]
    [InlineData("蛙飛び込む", 7)]
    [InlineData("柿食へば", 5)] // historical okurigana: 食へ read through 食え
    [InlineData("思ひけり", 5)]
    [InlineData("東京タワー", 7)] // トウキョウ タワー: long vowels count
    [InlineData("城下哉", 5)] // classical words: じょうか かな
    [InlineData("仏かな", 5)]
    [InlineData("十七音", 6)] // kanji numerals through their readings
    [InlineData("17", 4)] // じゅうなな
    [InlineData("２０２４年", 10)] // full-width digits: にせんにじゅうよん ねん
    [InlineData("10000", 4)] // いちまん
    [InlineData("3.5", 5)] // さんてんご
    [InlineData("1,000人", 4)] // せん にん
    [InlineData("007", 6)] // read digit by digit
    [InlineData("NHKの歌", 10)] // エヌエイチケー の うた
    public void Kanji_numbers_and_Latin_are_read_through_their_readings(string line, int morae)
    {
        Assert.True(_withMecab.ReadsKanji, _withMecab.Failure);
        Assert.Equal(new MoraCount(morae, false), _withMecab.Count(line));
    }

    [Theory]
    [InlineData("き、ゃ", 1, 0)]
    [InlineData("池ゃ", 0, 1)] // merges into the kanji's sound
    [InlineData("池、ょ", 0, 1)]
    [InlineData("ABゅ", 0, 2)]
    public void The_kana_rule_merges_a_small_kana_into_any_sound_before_it(string text, int kana, int others)
    {
        Assert.Equal((kana, others), (MoraCharacters.CountKana(text, out var other), other));
    }

    [Theory]
    [InlineData("古池や", 5, 5)] // 古 and 池 estimated at two each, や one
    [InlineData("夏草や兵ども", 11, 9)]
    [InlineData("17音", 6, 6)] // じゅうなな stays exact in both, 音 is estimated
    public void Without_MeCab_lines_with_kanji_are_marked_approximate(string line, int withMecab, int estimate)
    {
        Assert.Equal(new MoraCount(withMecab, false), _withMecab.Count(line));
        var count = _kanaOnly.Count(line);
        Assert.Equal(new MoraCount(estimate, true), count);
        Assert.Equal("約" + estimate, count.Display);
    }

    [Fact]
    public void A_missing_library_or_dictionary_falls_back_to_the_kana_rules_and_says_why()
    {
        using var noLibrary = new MoraCounter(MecabTagger.TryOpen(out var libraryFailure, library: "libmecab-absent.so.9"));
        using var noDictionary = new MoraCounter(MecabTagger.TryOpen(out var dictionaryFailure, dictionary: "/nonexistent/ipadic"));

        Assert.Contains("libmecab-absent.so.9", libraryFailure);
        Assert.Contains("/nonexistent/ipadic", dictionaryFailure);
        foreach (var counter in new[] { noLibrary, noDictionary })
        {
            Assert.False(counter.ReadsKanji);
            Assert.Equal(new MoraCount(5, false), counter.Count("ふるいけや"));
            Assert.True(counter.Count("古池や").IsApproximate);
        }
    }

    [Fact]
    public void Classical_haiku_are_counted_right_at_least_95_percent_of_the_time()
    {
        var lines = ClassicalLines("classical-haiku.tsv").Concat(ClassicalLines("classical-haiku-unseen.tsv")).ToList();
        Assert.True(lines.Count >= 100);

        var wrong = lines.Where(l => _withMecab.Count(l.Line) != new MoraCount(l.Morae, false)).Select(l => l.Line).ToList();

        Assert.True(wrong.Count * 20 <= lines.Count, $"{wrong.Count} of {lines.Count} wrong: {string.Join(" ", wrong)}");
    }

    [Fact]
    public void Classical_lines_in_kana_alone_are_exact_without_MeCab_and_the_rest_are_marked()
    {
        foreach (var (line, morae) in ClassicalLines("classical-haiku.tsv"))
        {
            var count = _kanaOnly.Count(line);
            var hasKanji = line.EnumerateRunes().Any(MoraCharacters.IsKanji);
            Assert.Equal(hasKanji, count.IsApproximate);
            if (!hasKanji)
            {
                Assert.Equal(morae, count.Count);
            }
        }
    }

    private static IEnumerable<(string Line, int Morae)> ClassicalLines(string file) =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Mora", file))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(f => (f[0], int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)));
}
