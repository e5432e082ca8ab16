/*
 * Checks how TextLayout breaks text into lines, aligns them, colours runs, and maps between text
 * indices and positions. Each test calls Update with a text, a TextLayoutSettings and the shared
 * Metrics, then reads the results off the layout. The expected numbers rest on those metrics, in
 * which a character is one font size wide and a line one font size high. At size 10, "abc"
 * therefore measures 30 by 10.
 */
using System.Numerics;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.UI;

public class TextLayoutTests
{
    private static readonly MonospaceMetrics Metrics = new();

    /// <summary>
    /// Lays the text out at size 10 and returns the lines as strings. Start and Length are indices
    /// into layout.Text, not into the argument, because rich text removes tags and shifts the
    /// positions.
    /// </summary>
    private static string[] Lay(string text, float width, bool wrap = true, bool rich = false)
    {
        var layout = new TextLayout();
        layout.Update(text, new TextLayoutSettings(FontFace.Ui, 10, 1, TextAnchor.UpperLeft, wrap, width, 100, rich), Metrics);
        return layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// The space at a wrap point belongs to neither line, and an empty text has no lines at all,
    /// while an empty line between two newlines is kept. At width 40 "あいうえ" would fit, but "。" may
    /// not begin a line, so え moves down with it.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこ", 50, new[] { "あいうえお", "かきくけこ" })]
    [InlineData("ab cd ef", 50, new[] { "ab cd", "ef" })]
    [InlineData("abcdefgh", 30, new[] { "abc", "def", "gh" })]
    [InlineData("あ\nい", 100, new[] { "あ", "い" })]
    [InlineData("あ\r\nい", 100, new[] { "あ", "い" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("", 100, new string[0])]
    [InlineData("あいうえ。", 40, new[] { "あいう", "え。" })]
    [InlineData("𠮷𠮷𠮷", 20, new[] { "𠮷𠮷", "𠮷" })]
    public void Wraps_at_the_box_width_without_splitting_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lay(text, width));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        // The text is 100 wide in a box of 30, so it would take four lines if wrapping were on.
        Assert.Equal(new[] { "あいうえおかきくけこ" }, Lay("あいうえおかきくけこ", 30, wrap: false));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 40)]
    [InlineData(TextAnchor.LowerRight, 70, 80)]
    public void Aligns_the_block_inside_the_box(TextAnchor anchor, float x, float y)
    {
        var layout = new TextLayout();
        layout.Update("abc\nd", new TextLayoutSettings(FontFace.Ui, 10, 1, anchor, false, 100, 100), Metrics);
        Assert.Equal(new Vector2(30, 20), layout.Size);
        Assert.Equal(x, layout.Lines[0].X);
        Assert.Equal(y, layout.Lines[0].Y);
    }

    [Fact]
    public void Line_spacing_multiplies_the_line_height()
    {
        var layout = new TextLayout();
        layout.Update("a\nb\nc", new TextLayoutSettings(FontFace.Poem, 10, 1.5f, TextAnchor.UpperLeft, false, 100, 100), Metrics);
        Assert.Equal(new[] { 0f, 15f, 30f }, layout.Lines.Select(l => l.Y));
        // The last line counts with its spacing too: 3 × 15 = 45, not 40.
        Assert.Equal(45f, layout.Size.Y);
    }

    [Fact]
    public void A_vertical_column_is_one_row_per_character_and_measures_its_height()
    {
        var layout = new TextLayout();
        layout.Update("ラ\nl\nメ\nン\n", new TextLayoutSettings(FontFace.Poem, 20, 1, TextAnchor.UpperCenter, false, 20, 200), Metrics);
        // The newline at the end opens a fifth, empty line, and it counts towards the height: 5 ×
        // 20 = 100.
        Assert.Equal(new[] { "ラ", "l", "メ", "ン", string.Empty }, layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length)));
        Assert.Equal(new Vector2(20, 100), layout.Size);
    }

    [Fact]
    public void Markup_is_shown_as_written_unless_rich_text_is_on()
    {
        const string text = "<color=#FF0000>赤</color>と<b>黒</b>";
        Assert.Equal(new[] { text }, Lay(text, 1000));

        var layout = new TextLayout();
        layout.Update(text, new TextLayoutSettings(FontFace.Ui, 10, 1, TextAnchor.UpperLeft, false, 1000, 100, RichText: true), Metrics);
        // The colour tags are taken out and become runs, while the <b> tags stay in the text as
        // written.
        Assert.Equal("赤と<b>黒</b>", layout.Text);
        Assert.Equal(new DrawColor(255, 0, 0, 255), layout.Runs[0].Color);
        Assert.Equal("赤", layout.Runs[0].Text);
        Assert.Null(layout.Runs[1].Color);
        // The second run starts after "赤", which is one character of width 10.
        Assert.Equal(10, layout.Runs[1].X);
    }

    [Fact]
    public void Rebuilds_only_when_text_or_settings_change()
    {
        var layout = new TextLayout();
        var settings = new TextLayoutSettings(FontFace.Ui, 10, 1, TextAnchor.UpperLeft, true, 50, 50);
        Assert.True(layout.Update("あいう", settings, Metrics));
        // A separate string object with equal content must not cause a rebuild, so text is
        // compared by value.
        Assert.False(layout.Update(new string("あいう".ToCharArray()), settings, Metrics));
        Assert.True(layout.Update("あいう", settings with { FontSize = 12 }, Metrics));
        Assert.True(layout.Update("あいうえ", settings with { FontSize = 12 }, Metrics));
        Assert.Equal(3, layout.BuildCount);
    }

    [Fact]
    public void Caret_positions_and_hit_indices_agree()
    {
        var layout = new TextLayout();
        layout.Update("ab\ncde", new TextLayoutSettings(FontFace.Ui, 10, 1, TextAnchor.UpperLeft, false, 100, 100), Metrics);
        // Index 2 is the end of the first line and index 3, just past the newline, the start of
        // the second.
        Assert.Equal(new Vector2(20, 0), layout.CaretPosition(2));
        Assert.Equal(new Vector2(0, 10), layout.CaretPosition(3));
        Assert.Equal(new Vector2(30, 10), layout.CaretPosition(6));
        // y 15 falls in the second line, which begins at index 3, and x 12 is nearest its first
        // boundary, so 3 + 1 = 4. The next point lies far right of the first line and gives that
        // line's end, 2, rather than an index on the line below.
        Assert.Equal(4, layout.IndexAt(new Vector2(12, 15)));
        Assert.Equal(2, layout.IndexAt(new Vector2(90, 2)));
    }
}
