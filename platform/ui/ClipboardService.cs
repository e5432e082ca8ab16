using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// One game's text clipboard, used by its text fields (Ctrl+C, Ctrl+V). The desktop host sets the
/// system <see cref="Backend"/>; until then an in-memory one serves.
/// </summary>
public sealed class ClipboardService
{
    private readonly EngineLog? _log;
    private IClipboardBackend _backend = new MemoryClipboardBackend();

    public ClipboardService(EngineLog? log = null)
    {
        _log = log;
    }

    public IClipboardBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboardBackend();
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public string GetText()
    {
        try
        {
            return _backend.GetText() ?? string.Empty;
        }
        catch (Exception e)
        {
            Failed(e);
            return string.Empty;
        }
    }

    public void SetText(string text)
    {
        try
        {
            _backend.SetText(text ?? string.Empty);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>Back to a fresh in-memory clipboard (tests, host shutdown).</summary>
    public void Reset() => _backend = new MemoryClipboardBackend();

    private void Failed(Exception e)
    {
        var message = $"[UI]clipboard failed: {e.Message}";
        if (_log != null)
        {
            _log.Warning(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
