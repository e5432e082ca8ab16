namespace Versefold.Server.Storage;

/// <summary>
/// Adds to the "like" count of a record that must exist. With a <paramref name="Player"/>, at most once per
/// player and record: a repeat is refused and changes nothing. Without one (in-process maintenance only; the
/// HTTP rules always name the player) the count is raised unconditionally.
/// </summary>
public sealed record IncrementLike(string Table, string Key, long Amount, string? Player = null) : RecordWrite(Table, Key);
