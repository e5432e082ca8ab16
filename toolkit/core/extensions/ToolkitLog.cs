namespace Versefold.Toolkit.Core.Extensions;

/// <summary>The toolkit's way into the engine log.</summary>
internal static class ToolkitLog
{
    public static void Info(string message)
    {
        // Wired to the engine log once it lands.
        _ = message;
    }

    public static void Warning(string message)
    {
        _ = message;
    }

    public static void Error(string message)
    {
        _ = message;
    }
}
