namespace Versefold.Server.Storage;

/// <summary>
/// One player's report of a record that must exist (shown or hidden). Each player counts once per record: a repeat
/// is refused and changes nothing. Reaching the store's report threshold hides the record unless an operator has
/// restored it.
/// </summary>
/// <param name="Address">The client address the report came from; the threshold counts distinct addresses as well
/// as distinct players. Null stands for an address of its own (in-process reports).</param>
public sealed record ReportRecord(string Table, string Key, string Player, string? Address = null) : RecordWrite(Table, Key);
