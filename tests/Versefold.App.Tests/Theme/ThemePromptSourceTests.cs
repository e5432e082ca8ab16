/*
 * Checks how a server answer is parsed into the prompt of a day: a whole answer gives its date and
 * word, an incomplete or malformed one gives null.
 */
using System.Text.Json;
using Versefold.App.Compose.Theme;

namespace Versefold.App.Tests.Theme;

public sealed class ThemePromptSourceTests
{
    private const string Whole = """{"id":"2026-12-24","season":"冬","word":"柚子湯","reading":"ゆずゆ","gloss":"冬至に入る湯"}""";

    [Fact]
    public void A_whole_answer_is_the_prompt_of_its_day()
    {
        var prompt = ThemePromptSource.Parse(JsonDocument.Parse(Whole).RootElement)!;
        Assert.Equal(new DateOnly(2026, 12, 24), prompt.Date);
        Assert.Equal(("冬", "柚子湯", "ゆずゆ", "冬至に入る湯"), (prompt.Word.Season, prompt.Word.Word, prompt.Word.Reading, prompt.Word.Gloss));
    }

    /// <summary>
    /// In turn: JSON null, an array, an error object, a 32nd of December, an empty word, a missing
    /// gloss, and a season that is a number. Parse must return null for these without throwing.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"error":"no such endpoint"}""")]
    [InlineData("""{"id":"2026-12-32","season":"冬","word":"柚子湯","reading":"ゆずゆ","gloss":"湯"}""")]
    [InlineData("""{"id":"2026-12-24","season":"冬","word":"","reading":"ゆずゆ","gloss":"湯"}""")]
    [InlineData("""{"id":"2026-12-24","season":"冬","word":"柚子湯","reading":"ゆずゆ"}""")]
    [InlineData("""{"id":"2026-12-24","season":7,"word":"柚子湯","reading":"ゆずゆ","gloss":"湯"}""")]
    public void An_incomplete_answer_is_no_prompt_so_the_games_own_list_stands_in(string json) =>
        Assert.Null(ThemePromptSource.Parse(JsonDocument.Parse(json).RootElement));
}
