using Versefold.App.Compose;

namespace Versefold.App.Storage.Remote;

/// <summary>
/// One read of a ranking table: the list the completion fills on a worker thread and the flag
/// that hands it to the main thread.
/// </summary>
internal sealed class RankingReadRequest
{
    private int _succeeded;
    private int _failed;

    /// <summary>The entries, filled by the completion before <see cref="Succeeded"/> is raised; read only after it.</summary>
    public List<FireRankingEntity> Entities { get; } = [];

    /// <summary>True once the list is complete. Reading it acquires what the completion wrote before raising it.</summary>
    public bool Succeeded => Volatile.Read(ref _succeeded) == 1;

    /// <summary>Publishes the finished list to the main thread.</summary>
    public void MarkSucceeded() => Volatile.Write(ref _succeeded, 1);

    /// <summary>True once the read is known to have failed (refused, unreadable): no need to wait for the time-out.</summary>
    public bool Failed => Volatile.Read(ref _failed) == 1;

    public void MarkFailed() => Volatile.Write(ref _failed, 1);
}
