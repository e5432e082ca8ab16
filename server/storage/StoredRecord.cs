namespace Versefold.Server.Storage;

/// <summary>A record as kept by a store: its key and its JSON object as UTF-8 bytes.</summary>
public sealed record StoredRecord(string Key, byte[] JsonUtf8);
