namespace Versefold.Platform.UI;

/// <summary>Where <see cref="Clipboard"/> reads and writes: memory when headless, the system clipboard on the desktop.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text, empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
