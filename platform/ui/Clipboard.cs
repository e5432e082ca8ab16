using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// The clipboard of a game: <see cref="For"/> gives an engine's own. The other members are a
/// convenience for app code and tests, on the clipboard of <see cref="Engine.Current"/>.
/// </summary>
public static class Clipboard
{
    public static ClipboardService For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new ClipboardService(engine.Log));
    }

    public static IClipboardBackend Backend
    {
        get => Current.Backend;
        set => Current.Backend = value;
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string GetText() => Current.GetText();

    public static void SetText(string text) => Current.SetText(text);

    /// <summary>Back to a fresh in-memory clipboard.</summary>
    public static void Reset() => Current.Reset();

    private static ClipboardService Current => For(Engine.RequireCurrent());
}
