namespace Versefold.Server.Tree;

/// <summary>A path sorted into the parts of the ranking it can name.</summary>
public sealed record RankingLocation(LocationKind Kind, TreePath Path, string Table, string Key, string Field)
{
    /// <summary>Sorts a path; key shapes are not checked here.</summary>
    public static RankingLocation Of(TreePath path)
    {
        var s = path.Segments;
        if (s.Count == 0 || s[0] != RankingTables.Root)
        {
            return new(LocationKind.OutsideRanking, path, "", "", "");
        }

        if (s.Count == 1)
        {
            return new(LocationKind.RankingRoot, path, "", "", "");
        }

        if (!RankingTables.IsTable(s[1]))
        {
            return new(LocationKind.UnknownTable, path, s[1], "", "");
        }

        return s.Count switch
        {
            2 => new(LocationKind.Table, path, s[1], "", ""),
            3 => new(LocationKind.Record, path, s[1], s[2], ""),
            4 => new(LocationKind.Field, path, s[1], s[2], s[3]),
            _ => new(LocationKind.BelowField, path, s[1], s[2], s[3]),
        };
    }
}
