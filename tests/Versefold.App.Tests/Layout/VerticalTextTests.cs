/*
 * Checks how VerticalText turns a string into a vertical column, first as text with one character
 * per row and then as glyphs placed in a rendered frame. The constructor gives each test its own
 * headless host and canvas. The layout tests put a sized text on that canvas through Column, run
 * one frame, and read the text draw commands back through Drawn. Without that frame there would be
 * nothing current to read, because Drawn looks only at the renderer's last frame.
 */
using System.Numerics;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Layout;

public sealed class VerticalTextTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host already exists when the constructor body
    /// builds the canvas.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public VerticalTextTests()
    {
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<CanvasScaler>();
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Every row ends in a line break, including the last. Line feeds in the content add no row of
    /// their own, so "\n\n" gives an empty column, but a carriage return takes a row. The long
    /// vowel mark is written as "l" while the other dashes stay as they are. A surrogate pair, or a
    /// kana with its combining voiced mark, stays together in one row.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd", "a\nb\nc\nd\n")]
    [InlineData("ラーメン", "ラ\nl\nメ\nン\n")]
    [InlineData("", "")]
    [InlineData("a\r\nb", "a\n\r\nb\n")]
    [InlineData("〜―‐-～", "〜\n―\n‐\n-\n～\n")]
    [InlineData("\n\n", "")]
    [InlineData("𠮷野家", "𠮷\n野\n家\n")]
    [InlineData("か\u3099き", "か\u3099\nき\n")]
    public void Content_becomes_one_row_per_character(string content, string expected)
    {
        var text = VerticalText.Create(_canvas.Transform, "Line");

        text.Apply(content);

        Assert.Equal(expected, text.Text);
        Assert.Equal(expected, VerticalText.ToColumn(content));
    }

    [Fact]
    public void Apply_without_a_label_changes_nothing_and_an_empty_content_clears_the_label()
    {
        // Adding the component directly instead of going through Create leaves it without a label,
        // so Apply has nowhere to write and Text stays empty.
        var bare = SceneObject.CreateUI("Bare").AddComponent<VerticalText>();
        bare.Apply("古池や");
        Assert.Equal(string.Empty, bare.Text);

        var text = VerticalText.Create(_canvas.Transform, "Line");
        text.Apply("古池や");
        text.Apply(string.Empty);
        Assert.Equal(string.Empty, text.Label!.Text);

        text.Apply("古池や");
        // With the label destroyed and a frame run, Apply must act as if there had never been one:
        // Text reads empty, showing neither the old poem nor the new word.
        _host.Engine.Destroy(text.Label);
        _host.RunFrame();
        text.Apply("蛙");
        Assert.Equal(string.Empty, text.Text);
    }

    [Fact]
    public void A_column_reads_top_to_bottom_upright_in_the_poem_face()
    {
        var text = Column("古池や", new Vector2(100, 600));

        _host.RunFrame();

        var rows = Drawn();
        Assert.Equal(["古", "池", "や"], rows.Select(c => c.Text));
        Assert.All(rows, c => Assert.Equal(FontFace.Poem, c.Font));
        Assert.All(rows, c => Assert.Equal(0f, c.Rotation));
        Assert.All(rows, c => Assert.Equal(Center(rows[0]).X, Center(c).X, 3));
        Assert.True(rows[0].Bounds.Y < rows[1].Bounds.Y && rows[1].Bounds.Y < rows[2].Bounds.Y);
        // Rows follow each other at exactly one font size, with no extra leading.
        Assert.Equal(rows[0].FontSize, rows[1].Bounds.Y - rows[0].Bounds.Y, 3);
        // The line breaks between the rows produce no glyphs of their own.
        Assert.Equal(3, text.Label!.Glyphs.Count);
    }

    [Fact]
    public void The_long_vowel_mark_and_brackets_turn_and_small_kana_move_to_the_upper_right()
    {
        Column("「ラーメンっ」", new Vector2(100, 600));

        _host.RunFrame();

        var rows = Drawn();
        // The label's string holds "l" for the long vowel mark, yet the glyph drawn is the mark
        // itself.
        Assert.Equal(["「", "ラ", "ー", "メ", "ン", "っ", "」"], rows.Select(c => c.Text));
        var quarter = MathF.PI / 2;
        Assert.Equal([quarter, 0, quarter, 0, 0, 0, quarter], rows.Select(c => c.Rotation));

        // A turned glyph turns about its own centre, which stays on the column's axis.
        Assert.Equal(Center(rows[1]).X, rows[2].Origin.X, 3);
        Assert.Equal(Center(rows[2]), rows[2].Origin);

        var em = rows[0].FontSize;
        var upright = Center(rows[4]);
        var small = Center(rows[5]);
        Assert.True(small.X > upright.X, "a small kana sits right of the axis");
        // The small kana is one row below the upright one but raised by 0.12 em, so the centres
        // lie 0.88 em apart; adding the 0.12 em back gives a full row.
        Assert.Equal(em, small.Y - upright.Y + (0.12f * em), 3);
    }

    [Theory]
    [InlineData("スーパー", new[] { 1, 3 })]
    [InlineData("ーー", new[] { 0, 1 })]
    [InlineData("コーヒーカップー", new[] { 1, 3, 7 })]
    public void Every_long_vowel_mark_of_a_column_turns(string line, int[] turnedRows)
    {
        Column(line, new Vector2(100, 900));

        _host.RunFrame();

        var rows = Drawn();
        var quarter = MathF.PI / 2;
        Assert.Equal(line.Select(c => c.ToString()), rows.Select(c => c.Text));
        // The expected rotations are built from zero-based row numbers: in スーパー the marks are
        // characters 1 and 3, so the rows read 0, quarter, 0, quarter.
        Assert.Equal(Enumerable.Range(0, line.Length).Select(i => turnedRows.Contains(i) ? quarter : 0f), rows.Select(c => c.Rotation));
    }

    [Fact]
    public void Rows_that_do_not_fit_go_on_in_columns_to_the_left()
    {
        // 50 layout units at the default scale of 0.72: a 36 px em, so three rows fit in 150 units.
        var text = Column("あいうえおか", new Vector2(300, 150));
        // Changing the size after Apply still takes effect, because the rows are laid out when the
        // frame runs.
        text.Label!.FontSize = 50;

        _host.RunFrame();

        var rows = Drawn();
        Assert.Equal(["あ", "い", "う", "え", "お", "か"], rows.Select(c => c.Text));
        // Column numbers count from the right, so column 0 is the one read first.
        Assert.Equal([0, 0, 0, 1, 1, 1], text.Label.Glyphs.Select(g => g.Column));
        Assert.True(Center(rows[3]).X < Center(rows[0]).X, "the second column is left of the first");
        Assert.Equal(Center(rows[0]).Y, Center(rows[3]).Y, 3);
        // Neighbouring columns stand 1.6 em apart, which is 57.6 px for the 36 px em used here.
        Assert.Equal(1.6f * rows[0].FontSize, Center(rows[0]).X - Center(rows[3]).X, 3);
    }

    [Fact]
    public void The_columns_fade_with_their_canvas_group()
    {
        var text = Column("雪", new Vector2(100, 600));
        _canvas.AddComponent<CanvasGroup>().Alpha = 0;

        _host.RunFrame();

        // A fully transparent group suppresses the draw commands, while the glyph is still laid
        // out and kept by the label.
        Assert.Empty(Drawn());
        Assert.Single(text.Label!.Glyphs);
    }

    private static Vector2 Center(DrawCommand c) => new(c.Bounds.X + (c.Bounds.Width / 2), c.Bounds.Y + (c.Bounds.Height / 2));

    private VerticalText Column(string content, Vector2 size)
    {
        var text = VerticalText.Create(_canvas.Transform, "Line");
        text.SceneObject.UIRect!.SizeDelta = size;
        text.Apply(content);
        return text;
    }

    private List<DrawCommand> Drawn() =>
        _host.Renderer.LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
}
