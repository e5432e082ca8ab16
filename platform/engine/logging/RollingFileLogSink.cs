using System.Text;

namespace Versefold.Platform.Core;

/// <summary>
/// Appends log lines to a file; when it grows past <see cref="MaxBytes"/> it is renamed to
/// ".1" (older files shift up to <see cref="KeptFiles"/>) and a new file is begun.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _writer;
    private bool _failed;

    public RollingFileLogSink(string path, long maxBytes = 1024 * 1024, int keptFiles = 3)
    {
        _path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        if (_failed)
        {
            return;
        }

        try
        {
            var writer = _writer ??= Open();
            writer.WriteLine(EngineLog.Format(entry));
            writer.Flush();
            if (writer.BaseStream.Length >= MaxBytes)
            {
                Roll();
            }
        }
        catch (IOException)
        {
            // A log that cannot be written must not take the game down; the console still has it.
            _failed = true;
        }
        catch (UnauthorizedAccessException)
        {
            _failed = true;
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = $"{_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, $"{_path}.{i + 1}", overwrite: true);
            }
        }

        File.Move(_path, $"{_path}.1", overwrite: true);
    }
}
