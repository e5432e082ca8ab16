namespace Versefold.Server.Storage;

/// <summary>One change to one record, already checked against the rules.</summary>
public abstract record RecordWrite(string Table, string Key);
