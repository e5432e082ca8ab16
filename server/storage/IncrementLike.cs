namespace Versefold.Server.Storage;

/// <summary>Adds to the "like" count of a record that must exist.</summary>
public sealed record IncrementLike(string Table, string Key, long Amount) : RecordWrite(Table, Key);
