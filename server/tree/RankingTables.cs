namespace Versefold.Server.Tree;

/// <summary>The ranking root and its tables: the only part of the tree that exists.</summary>
public static class RankingTables
{
    /// <summary>The root of all ranking data.</summary>
    public const string Root = "ranking";

    /// <summary>The table keys, one per mode.</summary>
    public static readonly IReadOnlyList<string> Names = ["solo", "duet", "theme"];

    /// <summary>True for "solo", "duet" and "theme".</summary>
    public static bool IsTable(string name) => name is "solo" or "duet" or "theme";
}
