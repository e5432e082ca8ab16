namespace Versefold.App.Storage.Local;

/// <summary>The store file is damaged; nothing was written to it.</summary>
public sealed class StoreDamagedException(string path, string message, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>The damaged file.</summary>
    public string Path { get; } = path;
}
