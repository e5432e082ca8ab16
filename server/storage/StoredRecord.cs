namespace Versefold.Server.Storage;

/// <summary>A record as kept by a store: its key and its JSON object text.</summary>
public sealed record StoredRecord(string Key, string Json);
