using Versefold.Server.Moderation;

namespace Versefold.Server.Tests.Moderation;

/// <summary>Spellings of the shipped list's words meant to slip past it, each of which it must still catch.</summary>
public sealed class BlockListVariantTests
{
    private static readonly BlockList Shipped = BlockList.Load(BlockList.ShippedPath);

    public static TheoryData<string, string> Variants => new()
    {
        // Width.
        { "full width", "ＦＵＣＫ" }, { "full width", "ｆｕｃｋ" }, { "full width", "ＳＨＩＴ" }, { "full width", "ｓｈｉｔ" },
        { "full width", "ＢＩＴＣＨ" }, { "half-width kana", "ﾁﾝｺ" }, { "half-width kana", "ﾏﾝｺ" }, { "half-width kana", "ｷﾁｶﾞｲ" },
        // Kana.
        { "katakana", "チンコ" }, { "katakana", "チンポ" }, { "katakana", "マンコ" }, { "katakana", "キチガイ" },
        { "katakana", "クソヤロウ" }, { "mixed kana", "ちンこ" }, { "mixed kana", "チんコ" }, { "mixed kana", "死ネ" },
        // Spaces.
        { "spaces", "ち ん こ" }, { "full-width spaces", "ち　ん　こ" }, { "spaces", "f u c k" }, { "spaces", "s h i t" },
        { "spaces", "ま ん こ" }, { "spaces", "死 ね" }, { "full-width letters spaced", "ｆ ｕ ｃ ｋ" }, { "tabs", "ち\tん\tこ" },
        // Invisible format characters.
        { "zero width space", "ち\u200Bんこ" }, { "zero width space", "f\u200Buck" }, { "byte order mark", "sh\uFEFFit" },
        { "byte order mark", "ま\uFEFFんこ" }, { "zero width space", "死\u200Bね" }, { "zero width non-joiner", "ち\u200Cんこ" },
        { "zero width joiner", "f\u200Duck" }, { "word joiner", "b\u2060itch" },
        // Line breaks of a poem.
        { "<br>", "ち<br>んこ" }, { "<br>", "fu<br>ck" }, { "<BR>", "ま<BR>んこ" }, { "<br>", "死<br>ね" },
        { "<Br>", "sh<Br>it" }, { "<br>", "く<br>そやろう" },
        // Case.
        { "upper case", "FUCK" }, { "title case", "Fuck" }, { "mixed case", "fUcK" }, { "upper case", "SHIT" },
        { "title case", "Shit" }, { "upper case", "BITCH" },
        // Punctuation.
        { "dots", "ち・ん・こ" }, { "dots", "f.u.c.k" }, { "hyphens", "f-u-c-k" }, { "asterisks", "s*h*i*t" },
        { "exclamation marks", "ま！ん！こ" }, { "comma", "死、ね" }, { "underscores", "f_u_c_k" }, { "brackets", "(ち)(ん)(こ)" },
        // Combining marks.
        { "acute accent", "ち\u0301んこ" }, { "long stroke overlay", "f\u0336u\u0336c\u0336k\u0336" },
        { "low line", "s\u0332h\u0332i\u0332t\u0332" }, { "grapheme joiner", "fu\u034Fck" }, { "voiced mark that joins nothing", "ちん\u3099こ" },
        { "accented letter", "fúck" },
        // Variation selectors.
        { "variation selector 16", "f\uFE0Fuck" }, { "variation selector 17", "sh\U000E0100it" },
        // Hangul fillers.
        { "hangul filler", "ち\u3164んこ" }, { "hangul choseong filler", "fu\u115Fck" },
        // Other spellings of a line break.
        { "<br/>", "ち<br/>んこ" }, { "<br />", "fu<br />ck" }, { "full-width <br>", "ま＜ｂｒ＞んこ" },
        // Letters of other scripts drawn alike.
        { "Cyrillic es", "fu\u0441k" }, { "Greek upsilon", "f\u03C5ck" }, { "dotless i", "sh\u0131t" }, { "dotless i", "b\u0131tch" },
        { "Cyrillic dze, shha, i", "\u0455\u04BB\u0456t" }, { "negative squared letters", "🅵🆄🅲🅺" }, { "small capitals", "ꜰᴜᴄᴋ" },
        { "circled letters", "ⓕⓤⓒⓚ" }, { "mathematical bold", "𝐟𝐮𝐜𝐤" }, { "regional indicators", "🇫🇺🇨🇰" },
        { "full width with strokes", "ｆ\u0336ｕｃｋ" }, { "Cyrillic es", "bit\u0441h" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_variant_is_caught(string kind, string text) =>
        Assert.True(Shipped.IsBlocked($"春の海{text}のたりかな"), $"{kind}: {BlockList.Normalize(text)}");

    [Theory]
    [InlineData("マンゴー")] // voiced kana stay voiced: not まんこ
    [InlineData("ぎんがの果て")]
    [InlineData("古池や<br>蛙飛び込む<br>水の音")]
    [InlineData("一人ロ口ニ二ハ八")] // kana and kanji that look alike stay apart
    [InlineData("shiitake")]
    [InlineData("Mañana, Zürich")]
    public void Ordinary_texts_pass(string text) => Assert.False(Shipped.IsBlocked(text), BlockList.Normalize(text));

    [Theory]
    [InlineData("ＡＢＣ", "abc")]
    [InlineData("Сергей", "cepreᴎ")] // each Cyrillic letter takes its look-alike: й is и, drawn as a reversed small capital N
    [InlineData("ｷﾞﾝｶﾞ", "ぎんが")]
    [InlineData("一ロ口", "一ろ口")]
    public void Folding_keeps_what_is_not_confusable(string text, string folded) =>
        Assert.Equal(folded, BlockList.Normalize(text));
}
