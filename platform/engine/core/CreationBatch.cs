namespace Versefold.Platform.Core;

/// <summary>The scope of <see cref="Engine.BatchCreation"/>; ending it awakes the batch. Ending it again does nothing.</summary>
public readonly struct CreationBatch : IDisposable
{
    private readonly Engine? _engine;

    internal CreationBatch(Engine engine, int id)
    {
        _engine = engine;
        Id = id;
    }

    internal int Id { get; }

    public void Dispose() => _engine?.EndBatch(this);
}
