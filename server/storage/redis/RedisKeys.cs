using StackExchange.Redis;

namespace Versefold.Server.Storage.Redis;

/// <summary>
/// Key names of the Redis store. Every key of a table carries the table as its hash tag ("vf:{solo}:..."), so a
/// table's keys stay together should the data ever be spread over a Redis Cluster. The scripts build the same names.
/// </summary>
internal sealed class RedisKeys(string prefix)
{
    public string Prefix { get; } = prefix;

    /// <summary>Hash: key → body of each shown record.</summary>
    public RedisKey Bodies(string table) => Key(table, "body");

    /// <summary>Hash: key → body of each hidden record.</summary>
    public RedisKey HiddenBodies(string table) => Key(table, "hbody");

    /// <summary>Sorted set of shown keys by like count (ties by key).</summary>
    public RedisKey ByLike(string table) => Key(table, "like");

    /// <summary>Sorted set of shown keys by date (ties by key).</summary>
    public RedisKey ByDate(string table) => Key(table, "date");

    /// <summary>Sorted set of shown keys, all of score 0, so in key order.</summary>
    public RedisKey ByKey(string table) => Key(table, "key");

    /// <summary>Sorted set of a prompt's shown poems by like count.</summary>
    public RedisKey PromptByLike(string table, string promptId) => Key(table, $"p:{promptId}:like");

    /// <summary>Sorted set of a prompt's shown poems by date.</summary>
    public RedisKey PromptByDate(string table, string promptId) => Key(table, $"p:{promptId}:date");

    /// <summary>Sorted set of reported keys by the number of players who reported them.</summary>
    public RedisKey Reported(string table) => Key(table, "reported");

    /// <summary>Set of keys an operator restored.</summary>
    public RedisKey Reviewed(string table) => Key(table, "reviewed");

    /// <summary>Counter raised by every change to the table's shown records.</summary>
    public RedisKey Version(string table) => Key(table, "ver");

    private RedisKey Key(string table, string name) => $"{Prefix}{{{table}}}:{name}";
}
