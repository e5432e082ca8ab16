/*
 * Turns each message into one timestamped entry and hands it to the sinks in array order. The
 * level methods all go through Write, which shares one lock with adding and removing sinks. Format
 * stands apart, giving sinks a common text line.
 */
using System.Globalization;

namespace Versefold.Platform.Core;

/// <summary>The engine's log: information, warnings and errors, sent to every sink. Safe from any thread.</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    /// <summary>
    /// Replaced whole, never edited in place, so an array handed out by Sinks or being looped over
    /// in Write keeps its contents.
    /// </summary>
    private ILogSink[] _sinks;

    public EngineLog(params ILogSink[] sinks)
    {
        _sinks = sinks.ToArray();
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            // Drops every registration of that same instance; an unknown sink changes nothing.
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Built once, before the loop, so all sinks get the same time.
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.Now);
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(entry);
            }
        }
    }

    /// <summary>The line as the console and file sinks write it.</summary>
    public static string Format(in LogEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(entry.Level)}] {entry.Message}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
