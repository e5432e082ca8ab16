/*
 * Builds fake SDL events as 56-byte little-endian arrays for tests of input handling. Header
 * writes the type and window id that most events share, and the public methods add their own
 * fields at fixed offsets. Bytes not written stay zero, including the timestamp at offset 4. The
 * offsets must match SDL's structures, since a reader finds fields only by position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Versefold.Desktop.Tests.Support;

/// <summary>Raw SDL2 event structures, laid out as SDL writes them on 64-bit machines.</summary>
internal static class SdlEventBytes
{
    public static byte[] TextInput(string text) => Text(0x303, text);

    public static byte[] TextEditing(string text, int start, int length)
    {
        var raw = Text(0x302, text);
        // The text field takes 32 bytes from offset 12, so start follows at 12 + 32 = 44 and
        // length at 48.
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(44), start);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(48), length);
        return raw;
    }

    public static byte[] Key(bool down, int sym, bool repeat = false, ushort mod = 0)
    {
        var raw = Header(down ? 0x300u : 0x301u);
        raw[12] = (byte)(down ? 1 : 0);
        raw[13] = (byte)(repeat ? 1 : 0);
        // The key symbol sits at 20, after the scancode at 16, which stays zero.
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(20), sym);
        BinaryPrimitives.WriteUInt16LittleEndian(raw.AsSpan(24), mod);
        return raw;
    }

    public static byte[] MouseButton(bool down, int button, int x, int y)
    {
        var raw = Header(down ? 0x401u : 0x402u);
        raw[16] = (byte)button;
        raw[17] = (byte)(down ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(24), y);
        return raw;
    }

    public static byte[] MouseMotion(int x, int y)
    {
        var raw = Header(0x400);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(24), y);
        return raw;
    }

    public static byte[] Finger(uint type, long touch, long finger, float x, float y)
    {
        // Doesn't use Header, because a finger event has its 64-bit touch id at offset 8 and keeps
        // the window id at 44. Movement and pressure, between 32 and 43, stay zero.
        var raw = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(raw, type);
        BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(8), touch);
        BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(16), finger);
        BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(24), x);
        BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(28), y);
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(44), 1); // window id
        return raw;
    }

    /// <summary>A mouse event that SDL made from a touch (its mouse id is SDL_TOUCH_MOUSEID).</summary>
    public static byte[] FromTouch(byte[] mouseEvent)
    {
        // Overwrites the mouse id in the array passed in and returns that same array, so it suits
        // button and motion events, which hold the id at offset 12.
        BinaryPrimitives.WriteUInt32LittleEndian(mouseEvent.AsSpan(12), 0xFFFFFFFF);
        return mouseEvent;
    }

    public static byte[] Wheel(int y, bool flipped = false, float preciseY = 0)
    {
        var raw = Header(0x403);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(20), y);
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(24), flipped ? 1u : 0u);
        // Independent of y: a test that wants a fractional scroll must pass preciseY itself,
        // otherwise it stays 0 whatever y is.
        BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(32), preciseY);
        return raw;
    }

    private static byte[] Text(uint type, string text)
    {
        var raw = Header(type);
        var bytes = Encoding.UTF8.GetBytes(text);
        // The limit counts UTF-8 bytes, not characters: ten kana of three bytes each take 30 and
        // fit, eleven take 33 and throw. The 32nd byte stays zero and ends the string.
        if (bytes.Length > 31)
        {
            throw new ArgumentException("SDL's text field holds 31 bytes and a zero.", nameof(text));
        }

        bytes.CopyTo(raw, 12);
        return raw;
    }

    private static byte[] Header(uint type)
    {
        var raw = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(raw, type);
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(8), 1); // window id
        return raw;
    }
}
