using System.Runtime.InteropServices;
using Versefold.Platform.UI;

namespace Versefold.Desktop.Sdl;

/// <summary>The system clipboard through SDL; needs the game window (SDL's video) to exist.</summary>
public sealed class SdlClipboard : IClipboardBackend
{
    /// <summary>The clipboard's text, empty when it holds none or cannot be read.</summary>
    public string GetText()
    {
        var pointer = SdlNative.GetClipboardText();
        if (pointer == IntPtr.Zero)
        {
            return string.Empty;
        }

        try
        {
            return Marshal.PtrToStringUTF8(pointer) ?? string.Empty;
        }
        finally
        {
            // SDL hands over a copy (an empty string on failure) that the caller frees.
            SdlNative.Free(pointer);
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);

        // A NUL would end the C string early: keep what is before it, as SDL would.
        var nul = text.IndexOf('\0', StringComparison.Ordinal);
        SdlNative.SetClipboardText(nul >= 0 ? text[..nul] : text);
    }
}
