namespace Versefold.Server.Storage;

/// <summary>A reported or hidden record as the operator sees it.</summary>
/// <param name="Reports">Distinct players who reported it.</param>
/// <param name="Hidden">Left out of every table query.</param>
/// <param name="Restored">Shown again by an operator: reports no longer hide it.</param>
/// <param name="Json">The record as stored.</param>
public sealed record ReportedPoem(string Table, string Key, long Reports, bool Hidden, bool Restored, string Json);
