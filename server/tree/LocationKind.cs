namespace Versefold.Server.Tree;

/// <summary>Where a path points, seen from the ranking.</summary>
public enum LocationKind
{
    /// <summary>The root of the tree or anything outside "ranking".</summary>
    OutsideRanking,

    /// <summary>"ranking" itself.</summary>
    RankingRoot,

    /// <summary>A child of "ranking" that is not a table.</summary>
    UnknownTable,

    /// <summary>"ranking/{table}".</summary>
    Table,

    /// <summary>"ranking/{table}/{key}".</summary>
    Record,

    /// <summary>"ranking/{table}/{key}/{field}".</summary>
    Field,

    /// <summary>Anything below a record's field.</summary>
    BelowField,
}
