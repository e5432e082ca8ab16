namespace Versefold.Platform.UI;

/// <summary>
/// The text clipboard used by text fields (Ctrl+C, Ctrl+V). The desktop host sets the system
/// <see cref="Backend"/>; until then an in-memory one serves.
/// </summary>
public static class Clipboard
{
    private static IClipboardBackend _backend = new MemoryClipboardBackend();

    public static IClipboardBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboardBackend();
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        try
        {
            return _backend.GetText() ?? string.Empty;
        }
        catch (Exception e)
        {
            UILog.ClipboardFailed(e);
            return string.Empty;
        }
    }

    public static void SetText(string text)
    {
        try
        {
            _backend.SetText(text ?? string.Empty);
        }
        catch (Exception e)
        {
            UILog.ClipboardFailed(e);
        }
    }

    /// <summary>Back to a fresh in-memory clipboard (tests, host shutdown).</summary>
    public static void Reset() => _backend = new MemoryClipboardBackend();
}
