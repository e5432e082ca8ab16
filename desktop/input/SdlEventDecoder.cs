/*
 * Turns the raw bytes of one SDL event into an SdlInputEvent, using fixed little-endian offsets.
 * SdlEventWatch calls TypeOf first to pick out extended composition events, which it reads itself,
 * and passes the others to TryDecode. TryDecode checks the length once, switches on the type and
 * lets small helpers read text, wheel steps and finger positions. No state is kept between calls,
 * so events can be decoded in any order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Versefold.Desktop.Input;

/// <summary>
/// Reads SDL2 event structures (64-bit layout) from their raw bytes. Kept free of native calls,
/// so the byte offsets can be checked in tests.
/// </summary>
internal static class SdlEventDecoder
{
    /// <summary>
    /// SDL_Event is a union padded to 56 bytes, so each event has this size whatever its type. The
    /// watch builds its span with it, and TryDecode relies on it for its bounds: the furthest field
    /// read ends at byte 52.
    /// </summary>
    public const int EventSize = 56;

    public const uint KeyDown = 0x300;
    public const uint KeyUp = 0x301;
    public const uint TextEditing = 0x302;
    public const uint TextInput = 0x303;
    /// <summary>
    /// TryDecode has no case for this type, because the event holds a pointer to its text instead
    /// of the text itself. SdlEventWatch follows the pointer and frees the text.
    /// </summary>
    public const uint TextEditingExt = 0x305;
    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint MouseWheel = 0x403;
    public const uint FingerDown = 0x700;
    public const uint FingerUp = 0x701;
    public const uint FingerMotion = 0x702;

    /// <summary>The mouse id SDL gives the mouse events it makes from touches.</summary>
    public const uint TouchMouseId = 0xFFFFFFFF;

    // Offsets inside SDL_Event; every event starts with type, timestamp and window id.
    private const int TextOffset = 12;
    /// <summary>
    /// The inline text fills bytes 12 to 43, so the composition's start follows at 44 and its
    /// length at 48.
    /// </summary>
    private const int TextCapacity = 32;
    private const int EditingStartOffset = 44;
    private const int EditingLengthOffset = 48;
    private const int KeyRepeatOffset = 13;
    private const int KeySymOffset = 20;
    private const int KeyModOffset = 24;
    private const int MouseMotionXOffset = 20;
    private const int MouseButtonOffset = 16;
    private const int MouseButtonXOffset = 20;
    private const int WheelYOffset = 20;
    private const int WheelDirectionOffset = 24;
    private const int WheelPreciseYOffset = 32;
    /// <summary>
    /// Motion and button events both keep the mouse id here, so IsFromTouch serves the two.
    /// </summary>
    private const int MouseWhichOffset = 12;
    private const int TouchIdOffset = 8;
    private const int FingerIdOffset = 16;
    private const int FingerXOffset = 24;
    private const int FingerYOffset = 28;

    /// <summary>The event type, the first field of every SDL event.</summary>
    public static uint TypeOf(ReadOnlySpan<byte> raw) => BinaryPrimitives.ReadUInt32LittleEndian(raw);

    /// <summary>Decodes the events the game reads; false for every other type.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> raw, out SdlInputEvent decoded)
    {
        decoded = default;
        // One check up front covers all the slices below; a short span gives false and a default
        // event instead of an exception.
        if (raw.Length < EventSize)
        {
            return false;
        }

        switch (TypeOf(raw))
        {
            case TextInput:
                decoded = new SdlInputEvent(SdlInputEventKind.TextInput, Text: ReadText(raw.Slice(TextOffset, TextCapacity)));
                return true;
            case TextEditing:
                decoded = new SdlInputEvent(
                    SdlInputEventKind.TextEditing,
                    Text: ReadText(raw.Slice(TextOffset, TextCapacity)),
                    Start: ReadInt(raw, EditingStartOffset),
                    Length: ReadInt(raw, EditingLengthOffset));
                return true;
            case KeyDown:
            case KeyUp:
                // Press and release share one layout. Repeat is set on the presses SDL generates
                // while a key is held, which lets the input source ignore them for quit and full
                // screen.
                decoded = new SdlInputEvent(
                    TypeOf(raw) == KeyDown ? SdlInputEventKind.KeyDown : SdlInputEventKind.KeyUp,
                    KeySym: ReadInt(raw, KeySymOffset),
                    Repeat: raw[KeyRepeatOffset] != 0,
                    Mod: BinaryPrimitives.ReadUInt16LittleEndian(raw[KeyModOffset..]));
                return true;
            case MouseMotion:
                decoded = new SdlInputEvent(
                    SdlInputEventKind.MouseMotion,
                    X: ReadInt(raw, MouseMotionXOffset),
                    Y: ReadInt(raw, MouseMotionXOffset + 4),
                    FromTouch: IsFromTouch(raw));
                return true;
            case MouseButtonDown:
            case MouseButtonUp:
                decoded = new SdlInputEvent(
                    TypeOf(raw) == MouseButtonDown ? SdlInputEventKind.MouseButtonDown : SdlInputEventKind.MouseButtonUp,
                    Button: raw[MouseButtonOffset],
                    X: ReadInt(raw, MouseButtonXOffset),
                    Y: ReadInt(raw, MouseButtonXOffset + 4),
                    FromTouch: IsFromTouch(raw));
                return true;
            case MouseWheel:
                decoded = new SdlInputEvent(SdlInputEventKind.MouseWheel, Y: WheelSteps(raw));
                return true;
            case FingerDown:
            case FingerUp:
            case FingerMotion:
                var kind = TypeOf(raw) switch
                {
                    FingerDown => SdlInputEventKind.FingerDown,
                    FingerUp => SdlInputEventKind.FingerUp,
                    _ => SdlInputEventKind.FingerMotion,
                };
                // Finger ids are only distinct within one touch device, so the device id is mixed
                // in below. Touch 2 with finger 5 gives 2 * 1,000,003 + 5 = 2,000,011. Overflow
                // wraps, and the same pair gives the same number for down, motion and up, which
                // keeps a touch together.
                var touch = BinaryPrimitives.ReadInt64LittleEndian(raw[TouchIdOffset..]);
                var finger = BinaryPrimitives.ReadInt64LittleEndian(raw[FingerIdOffset..]);
                decoded = new SdlInputEvent(
                    kind,
                    X: Unit(BinaryPrimitives.ReadSingleLittleEndian(raw[FingerXOffset..])),
                    Y: Unit(BinaryPrimitives.ReadSingleLittleEndian(raw[FingerYOffset..])),
                    Finger: unchecked((touch * 1_000_003) + finger));
                return true;
            default:
                return false;
        }
    }

    /// <summary>UTF-8 up to the first zero byte (or the whole span); malformed bytes become U+FFFD.</summary>
    public static string ReadText(ReadOnlySpan<byte> utf8)
    {
        // The zero byte is absent when the text fills its whole buffer; IndexOf then returns -1
        // and the full span is decoded.
        var end = utf8.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? utf8 : utf8[..end]);
    }

    private static float WheelSteps(ReadOnlySpan<byte> raw)
    {
        // preciseY (SDL 2.0.18+) carries fractional steps of smooth wheels; y the whole ones.
        var precise = BinaryPrimitives.ReadSingleLittleEndian(raw[WheelPreciseYOffset..]);
        // A precise value of zero or one that is not finite falls back to the whole steps.
        var steps = precise != 0 && float.IsFinite(precise) ? precise : ReadInt(raw, WheelYOffset);
        // Direction 1 is SDL's flipped ("natural") scrolling, where the values arrive with the
        // opposite sign. Negating them gives both settings one meaning: a flipped -1.5 becomes
        // 1.5.
        var flipped = BinaryPrimitives.ReadUInt32LittleEndian(raw[WheelDirectionOffset..]) == 1;
        return flipped ? -steps : steps;
    }

    private static bool IsFromTouch(ReadOnlySpan<byte> raw) => BinaryPrimitives.ReadUInt32LittleEndian(raw[MouseWhichOffset..]) == TouchMouseId;

    /// <summary>
    /// Keeps finger positions within the window: 1.2 becomes 1, and NaN or infinity becomes 0,
    /// since Math.Clamp would let NaN through.
    /// </summary>
    private static float Unit(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private static int ReadInt(ReadOnlySpan<byte> raw, int offset) => BinaryPrimitives.ReadInt32LittleEndian(raw[offset..]);
}
