namespace Versefold.Server.Storage;

/// <summary>The child a table query orders its records by.</summary>
public enum RankingOrder
{
    /// <summary>The record key, which is also the creation order.</summary>
    Key,

    /// <summary>The record's "like" count.</summary>
    Like,

    /// <summary>The record's "date" seconds.</summary>
    Date,
}
