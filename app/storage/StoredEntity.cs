using Versefold.App.Compose;

namespace Versefold.App.Storage;

/// <summary>A record of the local store with the identifier the store gave it, for changing or removing that one record.</summary>
/// <param name="Id">The store's identifier of the record's document.</param>
/// <param name="Entity">The record.</param>
public sealed record StoredEntity<T>(string Id, T Entity)
    where T : EntityBase;
