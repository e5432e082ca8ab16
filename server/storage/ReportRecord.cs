namespace Versefold.Server.Storage;

/// <summary>
/// One player's report of a record that must exist (shown or hidden). Each player counts once per record: a repeat
/// is refused and changes nothing. Reaching the store's report threshold hides the record unless an operator has
/// restored it.
/// </summary>
public sealed record ReportRecord(string Table, string Key, string Player) : RecordWrite(Table, Key);
