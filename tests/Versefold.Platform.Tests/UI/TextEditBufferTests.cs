/*
 * Pins down how TextEditBuffer inserts, deletes, moves and limits text, with no host or field
 * around it. The tests fill a fresh buffer with SetText or Insert, act on it, and compare Text
 * with Caret, Length or the selection. Positions and lengths are UTF-16 units throughout, while
 * the character limit can be counted in UTF-16 units, code points or graphemes. Two rules run
 * through the cases: a surrogate pair or a letter with its combining mark is kept or removed
 * whole, and the caret does not stop inside one.
 */
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.UI;

public class TextEditBufferTests
{
    /// <summary>
    /// A limit of 0 sets no character limit. Seven kana plus 𠮷 under a limit of 8 shows the units
    /// apart: in UTF-16 units 7 + 2 = 9 is too many, so 𠮷 is dropped whole, while in code points 7
    /// + 1 = 8 fits. Dropped control characters use up no room, which is why the limit of 5 still
    /// yields "abcde".
    /// </summary>
    public static TheoryData<string, int, CharacterLimitUnit, bool, string, string> InsertCases => new()
    {
        // start text, limit, unit, multi-line, inserted, expected
        { "", 0, CharacterLimitUnit.Utf16Units, false, "よみつむ", "よみつむ" },
        { "", 0, CharacterLimitUnit.Utf16Units, false, "𠮷野家", "𠮷野家" },
        { "", 8, CharacterLimitUnit.Utf16Units, false, "あいうえおかきくけこ", "あいうえおかきく" },
        { "あいうえおかき", 8, CharacterLimitUnit.Utf16Units, false, "𠮷", "あいうえおかき" },
        { "あいうえおかき", 8, CharacterLimitUnit.CodePoints, false, "𠮷", "あいうえおかき𠮷" },
        { "", 3, CharacterLimitUnit.CodePoints, false, "😀😀😀😀", "😀😀😀" },
        { "", 0, CharacterLimitUnit.Utf16Units, false, "a\tb\u0007c\nd\re", "abcde" },
        { "", 0, CharacterLimitUnit.Utf16Units, true, "a\tb\r\nc\rd\ne", "ab\nc\nd\ne" },
        { "", 5, CharacterLimitUnit.Utf16Units, false, "\u0001\u0002ab\u0003cdef", "abcde" },

        // By grapheme: か with a combining ゙ is one letter, and a mark joining the last letter costs nothing.
        { "", 3, CharacterLimitUnit.Graphemes, false, "か\u3099き\u3099くけ", "か\u3099き\u3099く" },
        { "あいか", 3, CharacterLimitUnit.Graphemes, false, "\u3099", "あいか\u3099" },
        { "", 2, CharacterLimitUnit.Graphemes, false, "👍🏽👍🏽👍🏽", "👍🏽👍🏽" },
    };

    [Theory]
    [MemberData(nameof(InsertCases))]
    public void Insert_keeps_to_the_limit_and_drops_what_a_field_cannot_hold(
        string start, int limit, CharacterLimitUnit unit, bool multiline, string input, string expected)
    {
        var buffer = new TextEditBuffer { CharacterLimit = limit, LimitUnit = unit, Multiline = multiline };
        // SetText leaves the caret at the end of the text, so the Insert that follows appends to
        // it.
        buffer.SetText(start);
        buffer.Insert(input);
        Assert.Equal(expected, buffer.Text);
        // The caret counts UTF-16 units whatever the limit unit is: "あいうえおかき𠮷" holds 8 code points
        // and puts it at 9.
        Assert.Equal(expected.Length, buffer.Caret);
    }

    /// <summary>
    /// In "あ𠮷い" the pair takes indices 1 and 2, so from caret 4 L goes to 3 and B removes both
    /// halves, leaving "あい" with the caret at 1. For "HB" in "ab\ncd", H stops at 3, the start of
    /// the second line, and B then joins the lines by removing the newline.
    /// </summary>
    public static TheoryData<string, int, string, string, int> EditCases => new()
    {
        // text, caret, keys (B=backspace D=delete L=left R=right H=home E=end), expected text, expected caret
        { "あ𠮷", 3, "B", "あ", 1 },
        { "あ𠮷", 1, "D", "あ", 1 },
        { "あ𠮷い", 4, "LB", "あい", 1 },
        { "あ𠮷い", 0, "RRB", "あい", 1 },
        { "abc", 0, "B", "abc", 0 },
        { "abc", 3, "D", "abc", 3 },
        { "ab\ncd", 4, "H", "ab\ncd", 3 },
        { "ab\ncd", 1, "E", "ab\ncd", 2 },
        { "ab\ncd", 4, "HB", "abcd", 2 },
        { "か\u3099き", 0, "R", "か\u3099き", 2 },
        { "か\u3099き", 3, "L", "か\u3099き", 2 },
        { "か\u3099き", 2, "B", "き", 0 },
        { "か\u3099き", 0, "D", "き", 0 },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void Editing_keys_move_and_delete_whole_characters(string text, int caret, string keys, string expected, int expectedCaret)
    {
        var buffer = new TextEditBuffer { Multiline = true };
        buffer.SetText(text);
        // Set after SetText, which would otherwise move the caret back to the end.
        buffer.Caret = caret;
        foreach (var key in keys)
        {
            // A switch expression needs a value from each arm, so the moves go through Do to yield
            // a bool. The values are discarded; a letter not listed acts as E.
            _ = key switch
            {
                'B' => buffer.Backspace(),
                'D' => buffer.Delete(),
                'L' => Do(() => buffer.MoveLeft()),
                'R' => Do(() => buffer.MoveRight()),
                'H' => Do(() => buffer.MoveHome()),
                _ => Do(() => buffer.MoveEnd()),
            };
        }

        Assert.Equal(expected, buffer.Text);
        Assert.Equal(expectedCaret, buffer.Caret);
    }

    [Fact]
    public void Lone_surrogate_halves_are_dropped()
    {
        // Not in the table: the test runner replaces lone surrogates in theory data.
        var buffer = new TextEditBuffer();
        // Three kinds of stray half: a high one followed by a letter, a low one with no high
        // before it, and a high one at the end of the input.
        buffer.Insert("a\uD800b\uDC00c\uD83D");
        Assert.Equal("abc", buffer.Text);
    }

    [Fact]
    public void The_caret_never_lands_inside_a_surrogate_pair()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("a𠮷");
        // Index 2 lies between the two halves of 𠮷, which take 1 and 2, so the caret steps back to
        // 1.
        buffer.Caret = 2;
        Assert.Equal(1, buffer.Caret);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    public void The_caret_and_the_selection_never_stand_between_a_letter_and_its_mark(int wanted, int expected)
    {
        var buffer = new TextEditBuffer { CharacterLimit = 12, LimitUnit = CharacterLimitUnit.Graphemes };
        buffer.SetText("か\u3099きくけこさ");
        // The string is 7 UTF-16 units long, but か and its mark count as one grapheme, which gives
        // 6.
        Assert.Equal(6, buffer.CountInLimitUnit());
        buffer.Caret = wanted;
        Assert.Equal(expected, buffer.Caret);

        // Typing where the caret was asked to stand does not split the pair.
        buffer.Insert("い");
        // Ordinal comparison matches the combining mark code unit by code unit, free of culture
        // rules.
        Assert.StartsWith(expected == 0 ? "いか\u3099" : "か\u3099い", buffer.Text, StringComparison.Ordinal);
        buffer.SetText("か\u3099き");
        // The start at 1 falls between か and its mark, so it widens to 0; the end at 3 is already
        // a boundary and stays.
        buffer.Select(1, 3);
        Assert.Equal((0, 3), (buffer.SelectionStart, buffer.SelectionEnd));
    }

    [Fact]
    public void A_huge_paste_into_a_limited_field_only_reads_what_fits()
    {
        var buffer = new TextEditBuffer { CharacterLimit = 20 };
        buffer.Insert(new string('字', 50_000_000));
        Assert.Equal(20, buffer.Length);
    }

    [Fact]
    public void A_field_without_a_limit_still_keeps_to_its_cap()
    {
        var buffer = new TextEditBuffer();
        // With no CharacterLimit set, DefaultMaxLength is what stops the text from growing; the
        // extra 100 characters are cut off.
        buffer.Insert(new string('a', TextEditBuffer.DefaultMaxLength + 100));
        Assert.Equal(TextEditBuffer.DefaultMaxLength, buffer.Length);
        // Insert returns false when nothing could be added.
        Assert.False(buffer.Insert("b"));
    }

    [Fact]
    public void Insert_goes_in_at_the_caret()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("あう");
        // Without this the caret would still be at the end and the result would be "あうい".
        buffer.Caret = 1;
        buffer.Insert("い");
        Assert.Equal("あいう", buffer.Text);
        Assert.Equal(2, buffer.Caret);
    }

    /// <summary>
    /// Runs an action and reports true, so that a call made for its effect can stand in a switch
    /// expression.
    /// </summary>
    private static bool Do(Action a)
    {
        a();
        return true;
    }
}
