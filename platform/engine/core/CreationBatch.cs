namespace Versefold.Platform.Core;

/// <summary>The scope of <see cref="Engine.BatchCreation"/>; ending it awakes the batch.</summary>
public readonly struct CreationBatch : IDisposable
{
    private readonly Engine _engine;

    internal CreationBatch(Engine engine)
    {
        _engine = engine;
    }

    public void Dispose() => _engine?.EndBatch();
}
