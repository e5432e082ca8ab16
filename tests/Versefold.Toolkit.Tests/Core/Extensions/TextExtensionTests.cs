/*
 * Checks the helpers that wrap text in rich text tags, and the empty check for strings. One theory
 * runs every wrapper through the same assertion, since each can be seen as a function from string
 * to string.
 */
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

public sealed class TextExtensionTests
{
    /// <summary>
    /// Helpers with only the text as parameter are passed as method groups; Resize and Coloring
    /// need a second argument, so lambdas fix it. Empty text still gets its pair of tags.
    /// </summary>
    public static TheoryData<Func<string, string>, string, string> Wrappers() => new()
    {
        { StringExtension.Red, "x", "<color=red>x</color>" },
        { StringExtension.Green, "x", "<color=green>x</color>" },
        { StringExtension.Blue, "x", "<color=blue>x</color>" },
        { StringExtension.Yellow, "x", "<color=yellow>x</color>" },
        { StringExtension.Black, "x", "<color=black>x</color>" },
        { StringExtension.White, "x", "<color=white>x</color>" },
        { StringExtension.Red, "", "<color=red></color>" },
        { StringExtension.Bold, "x", "<b>x</b>" },
        { StringExtension.Italic, "x", "<i>x</i>" },
        { s => s.Resize(24), "x", "<size=24>x</size>" },
        { s => s.Coloring("#B7352A"), "句", "<color=#B7352A>句</color>" },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void WrappersProduceTheRichTextMarkup(Func<string, string> wrap, string text, string expected)
    {
        Assert.Equal(expected, wrap(text));
    }

    [Fact]
    public void RedIsColoringWithRed()
    {
        Assert.Equal("abc".Coloring("red"), "abc".Red());
    }

    /// <summary>
    /// A single space counts as content: nothing is trimmed before the check.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("名無し", false)]
    public void IsNullOrEmptyForText(string? text, bool expected)
    {
        Assert.Equal(expected, text.IsNullOrEmpty());
    }
}
