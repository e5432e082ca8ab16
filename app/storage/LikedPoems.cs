using Versefold.App.Compose;

namespace Versefold.App.Storage;

/// <summary>The ranking entries this player has liked, as kept in the local store (collection "likes").</summary>
public static class LikedPoems
{
    /// <summary>The text that names an entry: its table and key, as "solo/KEY".</summary>
    public static string IdOf(LyricMode mode, string key) => mode.ToString().ToLowerInvariant() + "/" + key;

    /// <summary>Every liked entry's <see cref="IdOf"/>; empty when the store cannot be read.</summary>
    public static HashSet<string> Load()
    {
        var liked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var like in LocalDBConnector.I.SelectAll<LikedPoemEntity>() ?? [])
        {
            liked.Add(like.Table + "/" + like.Key);
        }

        return liked;
    }

    /// <summary>Keeps the like of an entry once; false when the store could not be written.</summary>
    public static bool Remember(LyricMode mode, string key)
    {
        if (string.IsNullOrEmpty(key) || Load().Contains(IdOf(mode, key)))
        {
            return true;
        }

        return LocalDBConnector.I.Insert(new LikedPoemEntity
        {
            Table = mode.ToString().ToLowerInvariant(),
            Key = key,
            TimeStamp = TimeUtil.CurrentSeconds,
        });
    }
}
