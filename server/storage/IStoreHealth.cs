namespace Versefold.Server.Storage;

/// <summary>Whether the store can serve at all; /health answers from it.</summary>
public interface IStoreHealth
{
    /// <summary>Null while the store serves; else why it stopped (a damaged file, a failed sync).</summary>
    string? OutOfServiceCause { get; }
}
