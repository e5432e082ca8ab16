using System.Runtime.InteropServices;
using Versefold.Desktop.Sdl;

namespace Versefold.Desktop.Input;

/// <summary>
/// Sees every SDL event as it enters the queue, before MonoGame's own handling turns text
/// into UTF-16 units one by one (which loses characters outside the basic plane). Events are
/// queued here and taken by the input source at the start of the next frame.
/// </summary>
internal static class SdlEventWatch
{
    private const string ExtendedTextHint = "SDL_IME_SUPPORT_EXTENDED_TEXT";

    private static readonly object s_gate = new();
    private static readonly List<SdlInputEvent> s_pending = new(64);

    // SDL keeps only the function pointer: the delegate must live as long as the watch.
    private static SdlNative.EventFilter? s_callback;
    private static IntPtr s_callbackPointer;

    public static bool Installed => s_callback != null;

    /// <summary>Starts watching; SDL must be initialized (the game window exists).</summary>
    public static void Install()
    {
        if (s_callback != null)
        {
            return;
        }

        // Long compositions arrive whole instead of cut at 32 bytes.
        SdlNative.SetHint(ExtendedTextHint, "1");
        s_callback = OnEvent;
        s_callbackPointer = Marshal.GetFunctionPointerForDelegate(s_callback);
        SdlNative.AddEventWatch(s_callbackPointer, IntPtr.Zero);
    }

    public static void Uninstall()
    {
        if (s_callback == null)
        {
            return;
        }

        SdlNative.DelEventWatch(s_callbackPointer, IntPtr.Zero);
        s_callback = null;
        s_callbackPointer = IntPtr.Zero;
        lock (s_gate)
        {
            s_pending.Clear();
        }
    }

    /// <summary>Moves the queued events into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<SdlInputEvent> into)
    {
        lock (s_gate)
        {
            into.AddRange(s_pending);
            s_pending.Clear();
        }
    }

    private static unsafe int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            var raw = new ReadOnlySpan<byte>((void*)sdlEvent, SdlEventDecoder.EventSize);
            SdlInputEvent decoded;
            if (SdlEventDecoder.TypeOf(raw) == SdlEventDecoder.TextEditingExt)
            {
                decoded = ReadExtendedEditing(sdlEvent);
            }
            else if (!SdlEventDecoder.TryDecode(raw, out decoded))
            {
                return 1;
            }

            lock (s_gate)
            {
                s_pending.Add(decoded);
            }
        }
        catch (Exception)
        {
            // Never let an exception unwind into SDL's C code.
        }

        return 1;
    }

    private static SdlInputEvent ReadExtendedEditing(IntPtr sdlEvent)
    {
        // SDL_TextEditingExtEvent: type, timestamp, windowID, (padding), char* text, start, length.
        var text = Marshal.ReadIntPtr(sdlEvent, 16);
        var start = Marshal.ReadInt32(sdlEvent, 24);
        var length = Marshal.ReadInt32(sdlEvent, 28);
        var value = text == IntPtr.Zero ? string.Empty : Marshal.PtrToStringUTF8(text) ?? string.Empty;

        // The text is ours to free; nothing after the watch reads this event type.
        if (text != IntPtr.Zero)
        {
            SdlNative.Free(text);
        }

        return new SdlInputEvent(SdlInputEventKind.TextEditing, Text: value, Start: start, Length: length);
    }
}
