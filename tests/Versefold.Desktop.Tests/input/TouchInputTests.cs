/*
 * Drives raw SDL event bytes through SdlEventDecoder and DesktopInputSource into an InputState,
 * and checks the touches and pointers that come out, with no window involved. The Frame helper
 * stands for one engine frame: BeginFrame first, then that frame's finger events, scaled to a
 * surface of 200 by 200 pixels. The tests that use it keep one InputState across several calls,
 * because phases, deltas and ids depend on what earlier frames left behind.
 */
using System.Numerics;
using Versefold.Desktop.Input;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core.Input;

namespace Versefold.Desktop.Tests.Input;

public sealed class TouchInputTests
{
    [Theory]
    [InlineData(0x700u, "FingerDown")]
    [InlineData(0x701u, "FingerUp")]
    [InlineData(0x702u, "FingerMotion")]
    public void Finger_events_carry_their_finger_and_place(uint type, string kindName)
    {
        var kind = Enum.Parse<SdlInputEventKind>(kindName);
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.Finger(type, 7, 3, 0.25f, 0.75f), out var e));
        // A place outside 0 to 1 is brought into range when decoded: 2 becomes 1, and NaN becomes
        // 0.
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.Finger(type, 7, 4, 2f, float.NaN), out var other));

        Assert.Equal((kind, 0.25f, 0.75f), (e.Kind, e.X, e.Y));
        Assert.Equal((1f, 0f), (other.X, other.Y));
        Assert.NotEqual(e.Finger, other.Finger);
    }

    [Fact]
    public void Mouse_events_made_from_touches_are_marked()
    {
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.FromTouch(SdlEventBytes.MouseButton(true, 1, 5, 5)), out var made));
        Assert.True(SdlEventDecoder.TryDecode(SdlEventBytes.MouseButton(true, 1, 5, 5), out var real));

        Assert.True(made.FromTouch);
        Assert.False(real.FromTouch);
    }

    [Fact]
    public void Two_fingers_become_touches_with_small_ids_phases_and_pixels_counted_from_the_bottom()
    {
        var state = new InputState();
        // Ids count from 0 in order of arrival, whatever SDL's finger numbers are. Y is flipped:
        // 0.9 of the way down gives (1 - 0.9) * 200 = 20.
        Frame(state, Finger(0x700, 10, 0.1f, 0.9f), Finger(0x700, 11, 0.5f, 0.5f));
        Assert.Equal(
            [(0, PointerPhase.Began, new Vector2(20, 20)), (1, PointerPhase.Began, new Vector2(100, 100))],
            state.Touches.Select(t => (t.Id, t.Phase, t.Position)));
        Assert.True(state.HasTouchScreen);

        // Finger 10 sends nothing in this frame and so turns Stationary. Finger 11 moves by 0.1 of
        // the width, which is 20 pixels.
        Frame(state, Finger(0x702, 11, 0.6f, 0.5f));
        Assert.Equal([PointerPhase.Stationary, PointerPhase.Moved], state.Touches.Select(t => t.Phase));
        Assert.Equal(20f, state.Touches[1].Delta.X, 3);
        Assert.Equal(0f, state.Touches[1].Delta.Y);

        // A lifted finger stays listed as Ended for this one frame, still in its old position.
        Frame(state, Finger(0x701, 10, 0.1f, 0.9f));
        Assert.Equal(PointerPhase.Ended, state.Touches[0].Phase);

        // The lifted finger is gone; a new one takes the free id 0.
        Frame(state, Finger(0x700, 12, 0f, 0f));
        // Id 1 comes first because the list keeps the order of arrival, not the order of ids.
        Assert.Equal([(1, PointerPhase.Stationary), (0, PointerPhase.Began)], state.Touches.Select(t => (t.Id, t.Phase)));
    }

    [Fact]
    public void A_tap_inside_one_frame_is_seen_down_then_up()
    {
        var state = new InputState();
        // Down and up arrive together, yet game code must see both phases, so the Ended phase is
        // held back to the next frame.
        Frame(state, Finger(0x700, 1, 0.5f, 0.5f), Finger(0x701, 1, 0.5f, 0.5f));
        Assert.Equal(PointerPhase.Began, Assert.Single(state.Touches).Phase);

        Frame(state);
        Assert.Equal(PointerPhase.Ended, Assert.Single(state.Touches).Phase);

        Frame(state);
        Assert.Empty(state.Touches);
    }

    [Fact]
    public void The_pointer_list_leaves_out_mouse_events_made_from_touches()
    {
        var state = new InputState();
        state.BeginFrame();
        var x = 0f;
        var y = 0f;
        DesktopInputSource.Apply(state, Decode(SdlEventBytes.MouseButton(true, 1, 10, 10)), ref x, ref y);
        Assert.Equal(PointerKind.Mouse, Assert.Single(state.Pointers).Kind);

        // This press is the mouse event SDL makes from a touch. Counting it beside the finger
        // below would report one tap as two pointers.
        DesktopInputSource.Apply(state, Decode(SdlEventBytes.FromTouch(SdlEventBytes.MouseButton(true, 1, 10, 10))), ref x, ref y);
        DesktopInputSource.ApplyFingers(state, [Decode(Finger(0x700, 1, 0.05f, 0.95f))], 200, 200);
        Assert.True(state.PointerHeld);
        Assert.Equal(PointerKind.Touch, Assert.Single(state.Pointers).Kind);
    }

    private static byte[] Finger(uint type, long finger, float x, float y) => SdlEventBytes.Finger(type, 1, finger, x, y);

    private static SdlInputEvent Decode(byte[] raw) => SdlEventDecoder.TryDecode(raw, out var e) ? e : throw new InvalidOperationException();

    private static void Frame(InputState state, params byte[][] events)
    {
        state.BeginFrame();
        DesktopInputSource.ApplyFingers(state, events.Select(Decode).ToList(), 200, 200);
    }
}
