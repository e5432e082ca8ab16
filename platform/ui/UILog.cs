namespace Versefold.Platform.UI;

/// <summary>The UI's own log lines, in one place.</summary>
internal static class UILog
{
    public static void ListenerFailed(Exception e) => Write($"[UI]listener failed: {e}");

    public static void ClipboardFailed(Exception e) => Write($"[UI]clipboard failed: {e.Message}");

    private static void Write(string message) => Console.Error.WriteLine(message);
}
