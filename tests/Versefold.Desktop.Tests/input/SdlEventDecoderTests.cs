/*
 * Checks that SdlEventDecoder.TryDecode reads raw SDL event bytes into the right kind and fields,
 * and refuses what it does not handle. SdlEventBytes builds the buffers, so neither a window nor
 * SDL's queue is involved. The cases cover text, composition, keys, wheel and mouse buttons, then
 * damaged, foreign and short input.
 */
using Versefold.Desktop.Input;
using Versefold.Desktop.Tests.Support;

namespace Versefold.Desktop.Tests.Input;

public sealed class SdlEventDecoderTests
{
    [Theory]
    [InlineData("𠮷")] // outside the basic plane: four UTF-8 bytes, two UTF-16 units
    [InlineData("古池や𠮷野家😀")]
    [InlineData("a")]
    [InlineData("1234567890123456789012345678901")] // the field's full 31 bytes
    public void Text_input_is_decoded_whole(string text)
    {
        // SDL's text field is 32 bytes with its closing zero, so 31 bytes is the longest text one
        // event can carry.
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.TextInput(text), out var e));

        Assert.Equal(SdlInputEventKind.TextInput, e.Kind);
        Assert.Equal(text, e.Text);
    }

    [Fact]
    public void Composition_keeps_its_text_cursor_and_selection()
    {
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.TextEditing("𠮷のや", 2, 1), out var e));

        Assert.Equal((SdlInputEventKind.TextEditing, "𠮷のや", 2, 1), (e.Kind, e.Text, e.Start, e.Length));
    }

    [Fact]
    public void A_text_cut_inside_a_character_ends_in_a_replacement_not_an_exception()
    {
        var raw = SdlEventBytes.TextInput(string.Empty);
        // あ takes three bytes and 𠮷 four, so five bytes keep only the first two of 𠮷. Those two
        // must decode to a single U+FFFD.
        var cut = System.Text.Encoding.UTF8.GetBytes("あ𠮷")[..5]; // あ and half of 𠮷
        // The text follows three four-byte fields (type, timestamp and window id), so it starts at
        // byte 12.
        cut.CopyTo(raw, 12);

        Assert.True(SdlEventDecoder.TryDecode(raw, out var e));
        Assert.Equal("あ\uFFFD", e.Text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Keys_carry_their_symbol_and_repeat_flag(bool down, bool repeat)
    {
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.Key(down, 8, repeat), out var e));

        Assert.Equal(down ? SdlInputEventKind.KeyDown : SdlInputEventKind.KeyUp, e.Kind);
        Assert.Equal((8, repeat), (e.KeySym, e.Repeat));
    }

    [Theory]
    [InlineData(1, false, 0f, 1f)]
    [InlineData(-2, false, 0f, -2f)]
    [InlineData(1, true, 0f, -1f)] // "natural" scrolling reports flipped steps
    [InlineData(0, false, 0.25f, 0.25f)] // smooth wheels: fractions of a step
    public void Wheel_steps_are_positive_away_from_the_player(int y, bool flipped, float precise, float expected)
    {
        // A flipped event changes the sign, so 1 becomes -1. A fraction is used where the whole
        // step is 0, as with 0.25.
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.Wheel(y, flipped, precise), out var e));

        Assert.Equal(expected, e.Y);
    }

    [Fact]
    public void Mouse_buttons_carry_button_and_window_position()
    {
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.MouseButton(true, 1, 120, 40), out var e));

        Assert.Equal((SdlInputEventKind.MouseButtonDown, 1, 120f, 40f), (e.Kind, e.Button, e.X, e.Y));
    }

    [Fact]
    public void Other_events_and_short_buffers_are_not_decoded()
    {
        // 56 bytes is a full SDL_Event, so this buffer is refused for its type and not for its
        // length.
        var quit = new byte[56];
        quit[0] = 0x00;
        quit[1] = 0x01; // SDL_QUIT

        Assert.False(SdlEventDecoder.TryDecode(quit, out _));
        // The text field ends at byte 44, so 40 bytes cut it short; the decoder must return false
        // and not read past the end.
        Assert.False(SdlEventDecoder.TryDecode(SdlEventBytes.TextInput("a").AsSpan(0, 40), out _));
    }
}
