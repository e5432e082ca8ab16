namespace Versefold.Server.Storage;

/// <summary>A write not answered because the sync to disk of its commit (or an earlier one) failed.</summary>
internal sealed class SyncFailedException(Exception inner) : IOException("the ranking file could not be synced to disk", inner);
