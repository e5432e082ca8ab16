using System.Text.Json;
using Versefold.Server.Moderation;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Moderation;

public sealed class BlockListTests
{
    private static readonly BlockList Shipped = BlockList.Load(BlockList.ShippedPath);

    [Theory]
    [InlineData("ちんこ", "ちんこ")]
    [InlineData("チンコ", "ちんこ")] // katakana
    [InlineData("ﾁﾝｺ", "ちんこ")] // half-width katakana
    [InlineData("ち ん　こ", "ちんこ")] // spaces, full-width too
    [InlineData("ち・ん・こ！", "ちんこ")] // punctuation
    [InlineData("ち<br>んこ", "ちんこ")] // split across lines of a poem
    [InlineData("ＦＵＣＫ", "fuck")] // full-width Latin, upper case
    [InlineData("f-u_c.k", "fuck")]
    [InlineData("ｷﾞﾝｶﾞ", "ぎんが")] // half-width voiced marks join their kana
    [InlineData("古池や", "古池や")] // kanji as written
    public void Texts_are_compared_without_width_kana_case_spaces_or_punctuation(string text, string normalized) =>
        Assert.Equal(normalized, BlockList.Normalize(text));

    [Theory]
    [InlineData("チンコ", true)]
    [InlineData("ｷﾁｶﾞｲ", true)]
    [InlineData("お前　死ね", true)]
    [InlineData("Ｓｈｉｔ!", true)]
    [InlineData("古池や<br>蛙飛び込む<br>水の音", false)]
    [InlineData("死ぬほど暑い", false)]
    [InlineData("shiitake", false)]
    [InlineData("", false)]
    public void The_shipped_list_catches_its_words_in_any_spelling_and_leaves_others(string text, bool blocked) =>
        Assert.Equal(blocked, Shipped.IsBlocked(text));

    public static TheoryData<string, string> BlockedPosts => new()
    {
        { "solo", TestServer.Record(author1: "ｷﾁｶﾞｲ") },
        { "duet", TestServer.Record(author2: "チ ン コ") },
        { "theme", TestServer.Record(lyric: "春の海<br>ＦＵＣＫ<br>のたりかな") },
    };

    [Theory]
    [MemberData(nameof(BlockedPosts))]
    public async Task A_post_or_name_with_a_blocked_word_is_refused_and_nothing_is_written(string table, string record)
    {
        await using var server = await TestServer.StartAsync();
        var key = TestServer.NewKey();

        using var response = await server.PutAsync($"ranking/{table}/{key}", record);

        await ErrorAssert.RefusedAsync(response, 422, BlockedWordCheck.Marker);
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/{table}/{key}.json")).ValueKind);
    }

    [Fact]
    public async Task A_batch_with_one_blocked_record_writes_none_of_them()
    {
        await using var server = await TestServer.StartAsync();
        var clean = TestServer.NewKey();
        var blocked = TestServer.NewKey();
        var body = $"{{\"solo/{clean}\": {TestServer.Record()}, \"solo/{blocked}\": {TestServer.Record(author1: "糞野郎")}}}";

        using var response = await server.PatchAsync("ranking", body);

        await ErrorAssert.RefusedAsync(response, 422, "author1 holds a word that may not be posted");
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{clean}.json")).ValueKind);
    }

    [Fact]
    public async Task The_operator_list_replaces_the_shipped_one()
    {
        using var folder = new TempFolder();
        var list = Path.Combine(folder.Path, "words.txt");
        await File.WriteAllTextAsync(list, "# ours\nかえる\n");
        await using var server = await TestServer.StartAsync(o => o.BlockListFile = list);

        using var frog = await server.PutAsync($"ranking/solo/{TestServer.NewKey()}", TestServer.Record(lyric: "古池や<br>カエル飛び込む<br>水の音"));
        using var shipped = await server.PutAsync($"ranking/solo/{TestServer.NewKey()}", TestServer.Record(author1: "ちんこ"));

        await ErrorAssert.RefusedAsync(frog, 422, BlockedWordCheck.Marker);
        Assert.Equal(200, (int)shipped.StatusCode);
    }
}
