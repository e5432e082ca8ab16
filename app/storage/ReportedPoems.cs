using Versefold.App.Compose;

namespace Versefold.App.Storage;

/// <summary>The ranking entries this player has reported, as kept in the local store (collection "reports").</summary>
public static class ReportedPoems
{
    /// <summary>Every reported entry's <see cref="LikedPoems.IdOf"/>; empty when the store cannot be read.</summary>
    public static HashSet<string> Load()
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var report in LocalDBConnector.I.SelectAll<ReportedPoemEntity>() ?? [])
        {
            reported.Add(report.Table + "/" + report.Key);
        }

        return reported;
    }

    /// <summary>Keeps the report of an entry once; false when the store could not be written.</summary>
    public static bool Remember(LyricMode mode, string key)
    {
        if (string.IsNullOrEmpty(key) || Load().Contains(LikedPoems.IdOf(mode, key)))
        {
            return true;
        }

        return LocalDBConnector.I.Insert(new ReportedPoemEntity
        {
            Table = mode.ToString().ToLowerInvariant(),
            Key = key,
            TimeStamp = TimeUtil.CurrentSeconds,
        });
    }
}
