using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>A read the rules allowed: one table query, or one record or field of a record.</summary>
/// <param name="Query">The table query, or null for a record read.</param>
/// <param name="Table">The table of a record read.</param>
/// <param name="Key">The key of a record read.</param>
/// <param name="Field">The field of a record read, or null for the whole record; deeper paths are absent.</param>
public sealed record TreeRead(RankingQuery? Query, string Table, string Key, string? Field, bool BelowField)
{
    /// <summary>A table query.</summary>
    public static TreeRead OfQuery(RankingQuery query) => new(query, query.Table, "", null, false);
}
