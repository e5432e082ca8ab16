namespace Versefold.Platform.Core;

/// <summary>An asynchronous load: done from the next frame on; yield it from a routine to wait for it.</summary>
public sealed class ResourceRequest : IWaitInstruction
{
    internal ResourceRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded resource; null while loading and when nothing is registered at the path.</summary>
    public object? Asset { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once, on the main thread, when the load is done.</summary>
    public event Action<ResourceRequest>? Completed;

    bool IWaitInstruction.KeepWaiting => !IsDone;

    /// <summary>The asset as <typeparamref name="T"/>, or null when missing or of another type.</summary>
    public T? GetAsset<T>()
        where T : class => Asset as T;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
