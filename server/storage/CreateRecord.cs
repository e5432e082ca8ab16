namespace Versefold.Server.Storage;

/// <summary>Creates a record that must not exist yet.</summary>
/// <param name="Json">The record's canonical JSON object text.</param>
/// <param name="Like">The "like" value for ordering.</param>
/// <param name="Date">The "date" value for ordering.</param>
public sealed record CreateRecord(string Table, string Key, string Json, long Like, long Date)
    : RecordWrite(Table, Key);
