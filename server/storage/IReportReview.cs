namespace Versefold.Server.Storage;

/// <summary>The operator's side of reports: what was reported, and hiding or showing a record by hand.</summary>
public interface IReportReview
{
    /// <summary>Distinct reports that hide a record.</summary>
    int ReportThreshold { get; }

    /// <summary>Every reported or hidden record, hidden first, then by report count.</summary>
    ValueTask<IReadOnlyList<ReportedPoem>> ListReportedAsync(CancellationToken ct = default);

    /// <summary>Hides a shown record; false when there is no such shown record.</summary>
    ValueTask<bool> HideAsync(string table, string key, CancellationToken ct = default);

    /// <summary>Shows a hidden record again and keeps it shown whatever is reported later; false when it is not hidden.</summary>
    ValueTask<bool> RestoreAsync(string table, string key, CancellationToken ct = default);
}
