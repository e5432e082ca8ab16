namespace Versefold.Platform.Core;

/// <summary>Short access to the running engine's log; before an engine runs, lines go to the console.</summary>
public static class Log
{
    private static readonly EngineLog Fallback = new(new ConsoleLogSink());

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    private static EngineLog Current => Engine.Current?.Log ?? Fallback;
}
