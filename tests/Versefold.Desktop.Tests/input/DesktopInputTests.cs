/*
 * Checks how SDL events turn into the engine's input state for a frame, without opening a window.
 * Most tests build raw event bytes and pass them to the Apply helper, which begins a frame,
 * decodes each event with SdlEventDecoder and feeds it to DesktopInputSource.Apply. Passing the
 * returned state to Apply again plays the next frame, which shows what carries over. The rest call
 * the pure conversions directly: pointer coordinates, key codes, composition cursor and quit key.
 */
using System.Numerics;
using Versefold.Desktop.Input;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core.Input;

namespace Versefold.Desktop.Tests.Input;

public sealed class DesktopInputTests
{
    [Theory]
    [InlineData(0f, 0f, 960, 0f, 960f)] // top-left corner of the window
    [InlineData(0f, 960f, 960, 0f, 0f)] // bottom-left
    [InlineData(270f, 480f, 960, 270f, 480f)]
    [InlineData(539f, 10f, 960, 539f, 950f)]
    [InlineData(100f, 100f, 400, 100f, 300f)] // after a resize
    public void Pointer_y_is_flipped_to_count_up_from_the_bottom(float x, float y, int height, float ex, float ey)
    {
        // The result is height - y with x unchanged: 960 - 10 = 950, and 400 - 100 = 300 after a
        // resize.
        Assert.Equal(new Vector2(ex, ey), PointerCoordinates.FromWindow(x, y, height));
    }

    [Fact]
    public void A_click_inside_one_frame_sets_press_and_release_and_leaves_the_button_up()
    {
        // Both events fall in one frame. The press and release flags must each survive to its end,
        // while the held flag shows only the final state.
        var state = Apply(SdlEventBytes.MouseButton(true, 1, 10, 20), SdlEventBytes.MouseButton(false, 1, 12, 22));

        Assert.True(state.PointerPressed);
        Assert.True(state.PointerReleased);
        Assert.False(state.PointerHeld);
    }

    [Fact]
    public void Right_button_and_wheel_do_not_press_the_pointer_and_wheel_steps_add_up()
    {
        // SDL numbers the right button 3. The two wheel events of the frame add up: 1 + 2 = 3.
        var state = Apply(SdlEventBytes.MouseButton(true, 3, 10, 20), SdlEventBytes.Wheel(1), SdlEventBytes.Wheel(2));

        Assert.False(state.PointerPressed);
        Assert.Equal(3f, state.ScrollDelta);
    }

    [Fact]
    public void Held_key_repeats_are_each_a_press_and_release_ends_the_hold()
    {
        var state = Apply(SdlEventBytes.Key(true, 8), SdlEventBytes.Key(true, 8, repeat: true), SdlEventBytes.Key(true, 8, repeat: true));

        Assert.Equal(new[] { KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace }, state.KeysPressed);
        Assert.True(state.IsKeyHeld(KeyCode.Backspace));

        // A second frame on the same state: the hold lasts across BeginFrame until the key-up
        // event arrives.
        var after = Apply(state, SdlEventBytes.Key(false, 8));
        Assert.False(after.IsKeyHeld(KeyCode.Backspace));
    }

    [Theory]
    [InlineData(8, KeyCode.Backspace)]
    [InlineData(127, KeyCode.Delete)]
    [InlineData(13, KeyCode.Enter)]
    [InlineData((1 << 30) | 88, KeyCode.Enter)]
    [InlineData(9, KeyCode.Tab)]
    [InlineData('v', KeyCode.V)]
    [InlineData('c', KeyCode.C)]
    [InlineData((1 << 30) | 80, KeyCode.Left)]
    [InlineData((1 << 30) | 79, KeyCode.Right)]
    [InlineData((1 << 30) | 74, KeyCode.Home)]
    [InlineData((1 << 30) | 77, KeyCode.End)]
    [InlineData('q', KeyCode.None)]
    public void Keys_map_to_the_engine_codes(int sym, KeyCode expected)
    {
        // SDL gives a printing key its character as symbol, and other keys their scancode with bit
        // 30 set. Return (13) and the keypad's Enter (scancode 88) share one engine code; a key
        // the engine has no code for gives None.
        Assert.Equal(expected, SdlKeyMap.ToKeyCode(sym));
    }

    [Fact]
    public void Composition_shows_until_its_text_is_committed()
    {
        var state = Apply(SdlEventBytes.TextEditing("ふるいけ", 4, 0));
        Assert.Equal(("ふるいけ", 4), (state.Composition, state.CompositionCursor));

        // Sent in a new frame on the same state, so there is a shown composition for the commit to
        // end.
        state = Apply(state, SdlEventBytes.TextInput("古池"));
        Assert.Equal(new[] { "古池" }, state.CommittedText);
        Assert.Equal(string.Empty, state.Composition);
    }

    [Theory]
    [InlineData("𠮷野", 1, 2)] // SDL counts characters; the engine UTF-16 units
    [InlineData("𠮷野", 2, 3)]
    [InlineData("あい", 1, 1)]
    [InlineData("あい", 9, 2)] // past the end stays at the end
    [InlineData("", 0, 0)]
    public void Composition_cursor_moves_from_characters_to_utf16_units(string text, int codePoints, int units)
    {
        // 𠮷 is one character but two UTF-16 units, so a cursor after it moves from 1 to 2, and
        // after 野 from 2 to 3.
        Assert.Equal(units, DesktopInputSource.CodePointsToUtf16(text, codePoints));
    }

    [Theory]
    [InlineData('q', 0x0040, false, true)]
    [InlineData('q', 0x0080, false, true)]
    [InlineData('q', 0x0040, true, false)]
    [InlineData('q', 0x0000, false, false)]
    [InlineData('q', 0x0041, false, false)]
    [InlineData('w', 0x0040, false, false)]
    public void Only_a_fresh_ctrl_q_asks_to_quit(int sym, ushort mod, bool repeat, bool quits)
    {
        // In SDL's modifier bits 0x0040 is left Ctrl, 0x0080 right Ctrl and 0x0001 left Shift, so
        // 0x0041 is Ctrl+Shift+Q, which must not quit.
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.Key(true, sym, repeat, mod), out var e));
        Assert.Equal(quits, DesktopInputSource.IsQuitKey(e));
    }

    private static InputState Apply(params byte[][] events) => Apply(new InputState(), events);

    /// <summary>
    /// Plays one frame of events onto the given state and returns that same object. The pointer
    /// position starts at 0, 0 on each call and is carried by reference from event to event. An
    /// event that fails to decode fails the test instead of being skipped.
    /// </summary>
    private static InputState Apply(InputState state, params byte[][] events)
    {
        state.BeginFrame();
        float x = 0, y = 0;
        foreach (var raw in events)
        {
            Assert.True(SdlEventDecoder.TryDecode(raw, out var e));
            DesktopInputSource.Apply(state, e, ref x, ref y);
        }

        return state;
    }
}
